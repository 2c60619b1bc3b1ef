using Bloomline.Engine;

namespace Vesk;

/// <summary>The social app-event service the game uses; one that keeps nothing unless a host installs another.</summary>
public static class SocialEvents
{
    static ISocialEventService? _service;

    static SocialEvents() => World.OnReset(() => _service = null);

    /// <summary>The installed service.</summary>
    public static ISocialEventService Service
    {
        get => _service ??= new NullSocialEventService();
        set => _service = value;
    }
}
