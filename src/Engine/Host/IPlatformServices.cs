namespace Bloomline.Engine;

/// <summary>Network reachability as the operating system reports it.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Operating-system services a host offers to the game.</summary>
public interface IPlatformServices
{
    /// <summary>Opens an address with the system's own opener; false when it could not.</summary>
    bool OpenUrl(string url);

    NetworkReachability Reachability { get; }

    /// <summary>Saves the next drawn frame as a PNG file.</summary>
    void CaptureScreenshot(string path);
}

/// <summary>Services of a host with no operating-system reach (tests): records what was asked.</summary>
public sealed class NullPlatformServices : IPlatformServices
{
    public List<string> OpenedUrls { get; } = new();
    public List<string> Screenshots { get; } = new();
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public bool OpenUrl(string url) { OpenedUrls.Add(url); return true; }
    public void CaptureScreenshot(string path) => Screenshots.Add(path);
}
