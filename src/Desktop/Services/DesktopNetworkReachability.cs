using Bloomline.Engine;
using Vesk;

namespace Bloomline.Desktop.Services;

/// <summary>Reachability as the operating system reports it, unless the app runs with --offline.</summary>
public sealed class DesktopNetworkReachability(bool offline) : INetworkReachability
{
    public bool IsReachable => !offline && Application.InternetReachability != NetworkReachability.NotReachable;
}
