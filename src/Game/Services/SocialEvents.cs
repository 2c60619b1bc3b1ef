using Bloomline.Engine;

namespace Vesk;

/// <summary>The social app-event service the game uses; one that keeps nothing unless a host installs another.</summary>
public static class SocialEvents
{
    /// <summary>The installed service.</summary>
    public static ISocialEventService Service
    {
        get => Installed<ISocialEventService>.In(World.Current) ??= new NullSocialEventService();
        set => Installed<ISocialEventService>.In(World.Current) = value;
    }
}
