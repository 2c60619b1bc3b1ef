namespace Vesk;

/// <summary>Where a remote configuration value came from.</summary>
public enum RemoteConfigValueSource
{
    /// <summary>No default and no remote value: every reading is empty, zero or false.</summary>
    Static = 0,
    Default = 1,
    Remote = 2,
}
