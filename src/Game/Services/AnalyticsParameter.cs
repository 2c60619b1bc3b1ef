namespace Vesk;

/// <summary>One named text parameter of a primary analytics event.</summary>
public readonly record struct AnalyticsParameter(string Name, string Value);
