namespace Bloomline.Desktop;

/// <summary>The app's exit codes; <c>--help</c> and the README list them.</summary>
public static class ExitCodes
{
    /// <summary>The run did what it was asked.</summary>
    public const int Done = 0;

    /// <summary>A file named on the command line (level file, replay) was refused.</summary>
    public const int FileRefused = 1;

    /// <summary>The command line was not understood, or there is no display for a window.</summary>
    public const int Usage = 2;

    /// <summary>The sound check found no audio device.</summary>
    public const int NoAudio = 3;

    /// <summary>The run ended without doing all it was asked (autoplay, replay, screenshot, board dump).</summary>
    public const int NotDone = 4;
}
