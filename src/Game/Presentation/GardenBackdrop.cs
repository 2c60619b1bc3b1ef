using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The gameplay's surroundings: a soft sky-to-meadow gradient behind the board, drawn by an orthographic camera
/// of its own below the (perspective) game camera, and (in the shadows demo) soft shadows of the pipes and
/// plants on the board from a shadow camera placed at the sun.
/// </summary>
public static class GardenBackdrop
{
    /// <summary>Layer of the gradient quad; only the backdrop camera draws it.</summary>
    public const int BackdropLayer = 8;

    /// <summary>Layer of the shadow overlay; the shadow camera leaves it out.</summary>
    public const int ShadowOverlayLayer = 9;

    /// <summary>The bottom and top colours of the garden sky.</summary>
    public static readonly Color Meadow = new(0.83f, 0.92f, 0.78f, 1f), Sky = new(0.62f, 0.81f, 0.9f, 1f);

    /// <summary>A gradient from the meadow (bottom) to the sky (top).</summary>
    public static Gradient GardenGradient()
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(Meadow, 0f), new GradientColorKey(Sky, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return g;
    }

    /// <summary>Puts the gradient behind <paramref name="gameCamera"/>: the game camera then clears depth only.</summary>
    public static GradientBackground AddGradient(Transform parent, Camera gameCamera, Gradient? gradient = null)
    {
        var go = new GameObject("Gradient Camera", parent);
        go.Layer = BackdropLayer;
        go.SetActive(false);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        cam.Depth = gameCamera.Depth - 5f;
        cam.CullingMask = 1 << BackdropLayer;
        cam.BackgroundColor = Sky;
        var bg = go.AddComponent<GradientBackground>();
        bg.camera = cam;
        bg.gradient = gradient ?? GardenGradient();
        bg.shader = Shader.Find(GradientBackground.DefaultShaderName);
        go.SetActive(true);
        gameCamera.ClearFlags = CameraClearFlags.Depth;
        gameCamera.CullingMask &= ~(1 << BackdropLayer);
        return bg;
    }

    /// <summary>
    /// Adds a shadow camera along <paramref name="sun"/>'s direction that sees a square of <paramref name="halfSize"/>
    /// around <paramref name="centre"/>, and a shadow overlay just above the board's top at <paramref name="boardTop"/>;
    /// both are in <paramref name="parent"/>'s frame, where the board is.
    /// </summary>
    public static ShadowCaster AddShadows(Transform parent, Light sun, Vector3 centre, float halfSize, float boardTop = 0f)
    {
        var go = new GameObject("Shadow Camera", parent);
        go.SetActive(false);
        var rotation = sun.Transform.Rotation;
        go.Transform.Rotation = rotation;
        go.Transform.Position = parent.TransformPoint(centre) - Vector3.Transform(Vector3.UnitZ, rotation) * 30f;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = halfSize;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = 60f;
        cam.Depth = -20f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.White;
        cam.CullingMask = ~((1 << BackdropLayer) | (1 << ShadowOverlayLayer) | Layers.UIMask);
        var caster = go.AddComponent<ShadowCaster>();
        caster.shader = ShadowShaders.Depth;
        caster.shadowStrength = 0.55f;
        caster.shadowBias = 0.0006f;
        go.SetActive(true);

        var overlay = new GameObject("Shadow Overlay", parent) { Layer = ShadowOverlayLayer };
        overlay.Transform.LocalPosition = new Vector3(centre.X, boardTop + 0.004f, centre.Z);
        overlay.Transform.LocalScale = new Vector3(halfSize * 2.4f, 1f, halfSize * 2.4f);
        overlay.AddComponent<MeshFilter>().SharedMesh = FloorQuad();
        var renderer = overlay.AddComponent<MeshRenderer>();
        renderer.CastShadows = false;
        renderer.SharedMaterial = OverlayMaterial();
        return caster;
    }

    /// <summary>The shadow overlay's material: drawn over the board, after what is opaque.</summary>
    internal static Material OverlayMaterial() => new(ShadowShaders.Receiver, "ShadowOverlay") { Transparent = true, RenderQueue = 3100 };

    /// <summary>A unit square facing up, centred on the origin.</summary>
    internal static Mesh FloorQuad()
    {
        var up = Vector3.UnitY;
        return new Mesh("ShadowOverlay")
        {
            Vertices = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)],
            Normals = [up, up, up, up],
            Uv = [Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
    }
}
