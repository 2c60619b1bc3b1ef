namespace Vesk;

/// <summary>Where the attribution service counts events.</summary>
public enum AttributionEnvironment
{
    Sandbox = 0,
    Production = 1,
}
