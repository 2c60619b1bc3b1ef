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

    protected override void OnEnable() => World.LightList.Add(this);
    protected override void OnDisable() => World.LightList.Remove(this);
}

/// <summary>Scene-wide lighting values.</summary>
public static class RenderSettings
{
    internal static readonly Color DefaultAmbient = new(0.45f, 0.45f, 0.5f, 1f);

    /// <summary>The running world's ambient light.</summary>
    public static Color AmbientLight { get => World.Current.AmbientLight; set => World.Current.AmbientLight = value; }
}
