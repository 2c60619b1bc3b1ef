namespace Bloomline.Desktop;

/// <summary>The desktop app's entry point.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Bloomline: the window host is not built yet.");
        return 0;
    }
}
