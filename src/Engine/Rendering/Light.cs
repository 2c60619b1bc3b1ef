using System.Numerics;

namespace Bloomline.Engine;

/// <summary>Kinds of light.</summary>
public enum LightType { Directional, Point }

/// <summary>A light; the default shader uses the first active directional one.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public bool Shadows { get; set; }

    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => World.Current.LightList.Add(this);
    protected override void OnDisable() => World.Current.LightList.Remove(this);
}

/// <summary>Scene-wide lighting values.</summary>
public static class RenderSettings
{
    static RenderSettings() => World.OnReset(() => AmbientLight = new Color(0.45f, 0.45f, 0.5f, 1f));

    public static Color AmbientLight { get; set; } = new(0.45f, 0.45f, 0.5f, 1f);
}
