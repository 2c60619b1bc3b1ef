using Bloomline.Engine;

namespace Vesk;

/// <summary>The design-event service the game uses; one that keeps nothing unless a host installs another.</summary>
public static class DesignEvents
{
    /// <summary>The installed service.</summary>
    public static IDesignEventService Service
    {
        get => Installed<IDesignEventService>.In(World.Current) ??= new NullDesignEventService();
        set => Installed<IDesignEventService>.In(World.Current) = value;
    }
}
