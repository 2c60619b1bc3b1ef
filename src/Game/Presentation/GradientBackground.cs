using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// A two-colour vertical gradient behind the scene: a quad with vertex colours placed far in front of a camera
/// and scaled to its orthographic view. Switches to a new gradient at once or fades to it over one second.
/// </summary>
public class GradientBackground : Component
{
    /// <summary>Name of the generated quad object.</summary>
    public const string ObjectName = "GradientBackgroundObject";

    /// <summary>Seconds of <see cref="FadeTo"/>.</summary>
    public const float FadeDuration = 1f;

    /// <summary>The camera whose view the quad fills.</summary>
    public Camera? camera;
    /// <summary>Source of the two colours (its ends).</summary>
    public Gradient? gradient;
    /// <summary>Shader of the quad; must draw the interpolated vertex colour.</summary>
    public Shader? shader;
    /// <summary>The generated quad, made on first need.</summary>
    public GameObject? bgObj;
    /// <summary>Bottom colour.</summary>
    public Color color0;
    /// <summary>Top colour.</summary>
    public Color color1;

    int _fittedScreen = -1;

    protected override void OnEnable()
    {
        TakeColors(gradient);
        CreateOrGetBackgroundObject();
    }

    // A window resized while it runs changes the camera's view; the quad follows it.
    protected override void LateUpdate()
    {
        int version = World.Screen.Version;
        if (version == _fittedScreen) return;
        SetMeshLocalScale();
    }

    /// <summary>Stores the gradient, takes its end colours and rebuilds.</summary>
    public void SetGradient(Gradient newGradient)
    {
        gradient = newGradient;
        TakeColors(newGradient);
        CreateOrGetBackgroundObject();
    }

    /// <summary>Fades from the current colours to the ends of <paramref name="target"/> over one second; the stored gradient stays.</summary>
    public Tween FadeTo(Gradient target)
    {
        var to0 = target.Evaluate(0f);
        var to1 = target.Evaluate(1f);
        var from0 = color0;
        var from1 = color1;
        return Tweens.Float(0f, 1f, FadeDuration, t => SetGradientColor(Mix(from0, to0, t), Mix(from1, to1, t)), this);
    }

    /// <summary>Sets both colours and rebuilds.</summary>
    public void SetGradientColor(Color bottom, Color top)
    {
        color0 = bottom;
        color1 = top;
        CreateOrGetBackgroundObject();
    }

    /// <summary>Rebuilds with the current colours.</summary>
    public void UpdateGradient() => CreateOrGetBackgroundObject();

    static Color Mix(Color start, Color target, float t) => new(
        target.R * t + start.R * (1 - t),
        target.G * t + start.G * (1 - t),
        target.B * t + start.B * (1 - t),
        target.A * t + start.A * (1 - t));

    void TakeColors(Gradient? source)
    {
        if (source is null) return;
        color0 = source.Evaluate(0f);
        color1 = source.Evaluate(1f);
    }

    /// <summary>Makes the quad on first need, gives it a mesh of the current colours and fits it to the camera.</summary>
    protected void CreateOrGetBackgroundObject()
    {
        if (bgObj is null || !bgObj.IsAlive()) bgObj = CreateGradientObject(100f);
        var filter = bgObj.GetComponent<MeshFilter>()!;
        var built = CreateMesh(color0, color1);
        // The quad keeps one mesh whose data is replaced, so the previous data is released at once
        // (the renderer re-uploads it) rather than left behind once per colour change of a fade.
        if (filter.SharedMesh is { } current)
        {
            current.Vertices = built.Vertices;
            current.Normals = built.Normals;
            current.Uv = built.Uv;
            current.Colors = built.Colors;
            current.Triangles = built.Triangles;
        }
        else filter.SharedMesh = built;
        SetMeshLocalScale();
    }

    /// <summary>Creates the quad object <paramref name="distance"/> units ahead of this object.</summary>
    protected GameObject CreateGradientObject(float distance)
    {
        // No editor here, so there is nothing to hide the quad from; it is simply never saved with a scene.
        var go = new GameObject(ObjectName);
        go.Transform.SetParent(Transform, worldPositionStays: false);
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalPosition = new Vector3(0, 0, distance);
        go.Layer = GameObject.Layer;
        go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        CreateMeshRenderer(go.Transform);
        renderer.SharedMaterial = new Material(shader ?? Shader.Find(DefaultShaderName), "GradientBackground");
        return go;
    }

    /// <summary>Name of the unlit vertex-colour shader used when none is set.</summary>
    public const string DefaultShaderName = "Unlit/VertexColor";

    /// <summary>The four-vertex quad: bottom vertices <paramref name="bottom"/>, top vertices <paramref name="top"/>.</summary>
    public static Mesh CreateMesh(Color bottom, Color top)
    {
        var normal = -Vector3.UnitZ;
        return new Mesh("GradientBackground")
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            Normals = [normal, normal, normal, normal],
            Uv = [Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero],
            Colors = [bottom, bottom, top, top],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
    }

    /// <summary>Scales the quad to the camera's orthographic view: (2·h·aspect, 2·h, 0).</summary>
    protected void SetMeshLocalScale()
    {
        if (bgObj is null || camera is null) return;
        camera.ResetAspect();
        _fittedScreen = World.Screen.Version;
        float h = camera.OrthographicSize;
        bgObj.Transform.LocalScale = new Vector3(2f * h * camera.Aspect, 2f * h, 0f);
    }

    /// <summary>Switches off shadows (cast and received) of the renderer on <paramref name="t"/>, or on this object.</summary>
    protected virtual void CreateMeshRenderer(Transform? t)
    {
        var renderer = (t ?? Transform).GameObject.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
    }
}
