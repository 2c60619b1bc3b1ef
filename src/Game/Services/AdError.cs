namespace Vesk;

/// <summary>An error reported by the ad mediation service.</summary>
public sealed record AdError(int Code, string Description);
