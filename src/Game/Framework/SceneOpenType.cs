namespace Vesk;

/// <summary>How an opened scene joins the visible ones.</summary>
public enum SceneOpenType
{
    /// <summary>Replaces every visible scene.</summary>
    Single = 0,
    /// <summary>Shown on top of the visible scenes.</summary>
    Additive = 1,
}
