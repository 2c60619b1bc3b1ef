namespace Vesk;

/// <summary>How a remote configuration operation ended.</summary>
public enum RemoteConfigOutcome
{
    Succeeded = 0,
    Failed = 1,
    Cancelled = 2,
}
