namespace Bloomline.Rules;

/// <summary>One problem found by the validator, with the level (or resource) it belongs to.</summary>
public sealed record Fault(string Where, string Message)
{
    /// <inheritdoc />
    public override string ToString() => $"{LogText.Excerpt(Where, 80)}: {Message}";
}
