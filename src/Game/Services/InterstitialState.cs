namespace Vesk;

/// <summary>Outcome of the current interstitial request.</summary>
public enum InterstitialState
{
    NotReady = 0,
    LoadFailed = 1,
    Available = 2,
}
