using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Sits on a shadow camera placed at the light: the camera draws a colour image with a replacement shader
/// into one shared off-screen texture, and after each of its renders the texture, the world-to-texture matrix
/// and the shadow strength are published as global shader values for the receiving materials.
/// </summary>
public sealed class SimpleShadowCaster : Component
{
    /// <summary>Size of the shared shadow texture.</summary>
    public const int TextureWidth = 1024, TextureHeight = 512;

    /// <summary>Darkness of the shadow, 0–1.</summary>
    public float shadowStrength = 0.5f;
    /// <summary>Replacement shader given to a camera found on this object.</summary>
    public Shader? shader;
    /// <summary>The shadow camera.</summary>
    public Camera? cam;

    static RenderTexture? depthTarget;

    /// <summary>Maps clip space −1…1 to texture space 0…1 (row-vector layout: the offsets sit in the last row).</summary>
    public static readonly Matrix4x4 bias = ShadowMath.Bias;

    static SimpleShadowCaster() => World.OnReset(() => depthTarget = null);

    /// <summary>The texture every simple shadow caster draws into; null before the first is enabled.</summary>
    public static RenderTexture? DepthTarget => depthTarget;

    protected override void OnEnable() => UpdateResources();

    /// <summary>Finds the camera if none is set, makes the shared colour texture once and points the camera at it.</summary>
    public void UpdateResources()
    {
        if (cam is null)
        {
            cam = GetComponent<Camera>();
            if (cam is not null && shader is not null) cam.SetReplacementShader(shader, "");
        }
        if (depthTarget is null || depthTarget.Width != TextureWidth)
            // 8 bits per channel colour, no depth buffer, linear, clamped, bilinear, no mip maps.
            depthTarget = new RenderTexture(TextureWidth, TextureHeight, 0, "SimpleShadowCasterColor");
        if (cam is not null && cam.TargetTexture != depthTarget) cam.TargetTexture = depthTarget;
    }

    protected override void OnPostRender()
    {
        if (cam is null) return;
        Shader.SetGlobalMatrix("_ShadowMatrix", ShadowMath.ShadowMatrix(cam));
        Shader.SetGlobalTexture("_ShadowTex", depthTarget);
        Shader.SetGlobalFloat("_ShadowStrength", 0.5f * shadowStrength);
    }
}
