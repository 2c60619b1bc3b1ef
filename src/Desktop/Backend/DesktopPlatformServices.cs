using System.Diagnostics;
using System.Net.NetworkInformation;
using Bloomline.Engine;

namespace Bloomline.Desktop.Backend;

/// <summary>The desktop's operating-system services: the system opener, reachability and screen capture.</summary>
public sealed class DesktopPlatformServices : IPlatformServices
{
    NetworkReachability _reach;
    long _reachCheckedAt = long.MinValue;

    /// <summary>Takes screenshot requests; null on the headless host (requests are then refused with a warning).</summary>
    public Action<string>? CaptureHandler { get; set; }

    /// <summary>
    /// Opens an http(s) address with the system opener. The address is handed over as one argument and
    /// never through a shell, so no part of it can turn into a command; other schemes are refused.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening '{url}': only http and https addresses are opened");
            return false;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Could not open '{url}': {e.Message}");
            return false;
        }
    }

    /// <summary>Whether any network interface is up; asked of the system at most every two seconds.</summary>
    public NetworkReachability Reachability
    {
        get
        {
            long now = Environment.TickCount64;
            if (now - _reachCheckedAt > 2000)
            {
                _reachCheckedAt = now;
                bool up;
                try { up = NetworkInterface.GetIsNetworkAvailable(); }
                catch (NetworkInformationException) { up = false; }
                _reach = up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            return _reach;
        }
    }

    public void CaptureScreenshot(string path)
    {
        if (CaptureHandler is null) { Log.Warning($"No window: screenshot '{path}' not taken"); return; }
        CaptureHandler(path);
    }
}
