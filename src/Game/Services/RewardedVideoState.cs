namespace Vesk;

/// <summary>The outcome of a rewarded-video request, handed to its caller.</summary>
public enum RewardedVideoState
{
    Closed = 0,
    NotReady = 1,
    Failed = 2,
    Watched = 3,
}
