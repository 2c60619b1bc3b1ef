using System.Numerics;

namespace Bloomline.Engine;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>How a physical camera fits its sensor to the screen.</summary>
public enum GateFit { Vertical, Horizontal }

/// <summary>
/// A camera: perspective (from a field of view, or a physical focal length on a 36 × 24 mm sensor) or
/// orthographic. The engine's space is left-handed, y up, the camera looking along its forward (z) axis;
/// view and projection matrices follow the usual OpenGL clip conventions, in System.Numerics' row-vector form.
/// </summary>
public sealed class Camera : Component
{
    float? _aspect;

    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the orthographic view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (when not physical).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>When true the field of view comes from <see cref="FocalLength"/> and the sensor.</summary>
    public bool UsePhysicalProperties { get; set; }

    /// <summary>Focal length in millimetres.</summary>
    public float FocalLength { get; set; } = 50f;

    /// <summary>Sensor size in millimetres.</summary>
    public Vector2 SensorSize { get; set; } = new(36f, 24f);

    /// <summary>Physical cameras fit the sensor's width to the view by default, suiting portrait screens.</summary>
    public GateFit GateFit { get; set; } = GateFit.Horizontal;

    /// <summary>
    /// With the horizontal gate fit: the widest view shape (width over height) whose width the sensor spans.
    /// A wider view keeps the height it would have at this shape and shows more at the sides, so a layout
    /// made for a portrait window still fits a landscape one. Null: the sensor always spans the width.
    /// </summary>
    public float? HorizontalFitMaxAspect { get; set; }

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Normalized viewport rectangle (x, y, width, height) on the screen.</summary>
    public Vector4 Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Every renderer is drawn with this shader when set.</summary>
    public Shader? ReplacementShader { get; private set; }
    public string? ReplacementTag { get; private set; }

    /// <summary>Bit mask of the layers drawn.</summary>
    public int CullingMask { get; set; } = -1;

    public string? Tag { get => GameObject.Tag; set => GameObject.Tag = value ?? "Untagged"; }

    public void SetReplacementShader(Shader shader, string? tag) { ReplacementShader = shader; ReplacementTag = tag; }
    public void ResetReplacementShader() { ReplacementShader = null; ReplacementTag = null; }

    /// <summary>Width over height of the view; from the target or screen unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is float a) return a;
            var px = PixelRect;
            return px.W > 0 ? px.Z / px.W : 1f;
        }
        set => _aspect = value;
    }

    /// <summary>Goes back to the aspect of the screen or target.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>Viewport in pixels (x, y, width, height), origin bottom-left.</summary>
    public Vector4 PixelRect
    {
        get
        {
            float w = TargetTexture?.Width ?? World.Screen.Width;
            float h = TargetTexture?.Height ?? World.Screen.Height;
            return new Vector4(Rect.X * w, Rect.Y * h, Rect.Z * w, Rect.W * h);
        }
    }

    public int PixelWidth => (int)PixelRect.Z;
    public int PixelHeight => (int)PixelRect.W;

    /// <summary>The vertical field of view actually used, in degrees.</summary>
    public float EffectiveFieldOfView
    {
        get
        {
            if (!UsePhysicalProperties) return FieldOfView;
            float f = MathF.Max(FocalLength, 0.01f);
            if (GateFit == GateFit.Vertical) return 2f * MathF.Atan(SensorSize.Y / (2f * f)) * Mathf.Rad2Deg;
            float tanH = SensorSize.X / (2f * f);
            float aspect = Aspect;
            if (HorizontalFitMaxAspect is float limit && aspect > limit) aspect = limit;
            return 2f * MathF.Atan(tanH / MathF.Max(aspect, 1e-4f)) * Mathf.Rad2Deg;
        }
    }

    /// <summary>Vertical field of view for a focal length on a sensor height.</summary>
    public static float FocalLengthToFieldOfView(float focalLength, float sensorHeight) =>
        2f * MathF.Atan(sensorHeight / (2f * focalLength)) * Mathf.Rad2Deg;

    /// <summary>World to camera, with the camera looking down -z as OpenGL expects.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>Projection to clip space with depth in -1..1.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, aspect = Aspect;
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, -2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = MathF.Tan(EffectiveFieldOfView * Mathf.Deg2Rad * 0.5f);
            return new Matrix4x4(
                1f / (aspect * t), 0, 0, 0,
                0, 1f / t, 0, 0,
                0, 0, -(f + n) / (f - n), -1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>A ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var px = PixelRect;
        float nx = (screen.X - px.X) / MathF.Max(px.Z, 1) * 2f - 1f;
        float ny = (screen.Y - px.Y) / MathF.Max(px.W, 1) * 2f - 1f;
        var rot = Transform.Rotation;
        var pos = Transform.Position;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            var origin = pos + Vector3.Transform(new Vector3(nx * w, ny * h, 0), rot);
            return new Ray(origin, Vector3.Transform(Vector3.UnitZ, rot));
        }
        float t = MathF.Tan(EffectiveFieldOfView * Mathf.Deg2Rad * 0.5f);
        var dir = new Vector3(nx * t * Aspect, ny * t, 1f);
        return new Ray(pos, Vector3.Transform(dir, rot));
    }

    /// <summary>Screen point (pixels, origin bottom-left) of a world point; z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var px = PixelRect;
        return new Vector3(px.X + v.X * px.Z, px.Y + v.Y * px.W, v.Z);
    }

    /// <summary>Viewport point (0–1 across the view) of a world point; z is the distance along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float x, y;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            x = local.X / w; y = local.Y / h;
        }
        else
        {
            float t = MathF.Tan(EffectiveFieldOfView * Mathf.Deg2Rad * 0.5f);
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            x = local.X / (z * t * Aspect); y = local.Y / (z * t);
        }
        return new Vector3((x + 1f) * 0.5f, (y + 1f) * 0.5f, local.Z);
    }

    /// <summary>The first active camera tagged "MainCamera", else the first active camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in World.Current.CameraList)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Every enabled camera.</summary>
    public static IReadOnlyList<Camera> AllCameras => World.Current.CameraList;

    protected override void OnEnable() => World.CameraList.Add(this);
    protected override void OnDisable() => World.CameraList.Remove(this);
}
