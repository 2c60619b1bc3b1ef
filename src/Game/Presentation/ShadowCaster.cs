using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Sits on a shadow camera placed at the light: the camera draws depth with a replacement shader into one
/// shared off-screen texture, and after each of its renders the texture, the world-to-texture matrix, a depth
/// bias and the shadow strength are published as global shader values for the receiving materials.
/// </summary>
public sealed class ShadowCaster : Component
{
    /// <summary>Size of the shared shadow texture.</summary>
    public const int TextureWidth = 1024, TextureHeight = 512;

    /// <summary>Depth bias published as "_ShadowBias".</summary>
    public float shadowBias = 0.005f;
    /// <summary>Darkness of the shadow, 0–1.</summary>
    public float shadowStrength = 0.5f;
    /// <summary>Replacement shader given to a camera found on this object.</summary>
    public Shader? shader;
    /// <summary>The shadow camera.</summary>
    public Camera? cam;

    static RenderTexture? depthTarget;

    /// <summary>Maps clip space −1…1 to texture space 0…1 (row-vector layout: the offsets sit in the last row).</summary>
    public static readonly Matrix4x4 bias = ShadowMath.Bias;

    static ShadowCaster() => World.OnReset(() => depthTarget = null);

    /// <summary>The texture every shadow caster of this kind draws into; null before the first is enabled.</summary>
    public static RenderTexture? DepthTarget => depthTarget;

    /// <summary>The shared texture, made now when no caster has made it yet (a renderer can get ready for it ahead).</summary>
    public static RenderTexture SharedTarget
    {
        get
        {
            if (depthTarget is null || depthTarget.Width != TextureWidth)
                // Depth, 16 bits, linear, clamped, point-filtered, no mip maps: what the backend makes of a depth target.
                depthTarget = new RenderTexture(TextureWidth, TextureHeight, 16, "ShadowCasterDepth") { IsDepth = true };
            return depthTarget;
        }
    }

    protected override void OnEnable() => UpdateResources();

    /// <summary>Finds the camera if none is set, makes the shared depth texture once and points the camera at it.</summary>
    public void UpdateResources()
    {
        if (cam is null)
        {
            cam = GetComponent<Camera>();
            if (cam is not null && shader is not null) cam.SetReplacementShader(shader, "");
        }
        var target = SharedTarget;
        if (cam is not null && cam.TargetTexture != target) cam.TargetTexture = target;
    }

    protected override void OnPostRender()
    {
        if (cam is null) return;
        Shader.SetGlobalMatrix("_ShadowMatrix", ShadowMath.ShadowMatrix(cam));
        Shader.SetGlobalTexture("_ShadowTex", depthTarget);
        Shader.SetGlobalFloat("_ShadowBias", shadowBias);
        Shader.SetGlobalFloat("_OneMinusShadowStrength", 1f + (-0.5f * shadowStrength));
    }
}
