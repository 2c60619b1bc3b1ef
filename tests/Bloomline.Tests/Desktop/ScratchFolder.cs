namespace Bloomline.Tests.Desktop;

/// <summary>A fresh folder under the temp path for one test, removed with what is in it when the test is done.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder(string tag)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"bloomline-{tag}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    // A child process may still hold a file a moment after it ended; what is left is the temp folder's to clear.
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
