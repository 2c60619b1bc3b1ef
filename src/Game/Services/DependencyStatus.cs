namespace Vesk;

/// <summary>Outcome of the analytics platform's dependency check; only <see cref="Available"/> lets analytics start.</summary>
public enum DependencyStatus
{
    Available = 0,
    Missing = 1,
    Disabled = 2,
    UpdateRequired = 3,
    Other = 4,
}
