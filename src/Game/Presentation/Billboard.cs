using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>Turns its object the way the game camera looks, on the chosen axes, and keeps it at its place.</summary>
public sealed class Billboard : Component
{
    public bool BillboardX = true;
    public bool BillboardY = true;
    public bool BillboardZ = true;

    /// <summary>Shift along the object's own forward axis after turning; negative moves it toward the camera.</summary>
    public float OffsetToCamera;

    Vector3 localStartPosition;
    Camera? cam;

    protected override void Start()
    {
        var gameplay = Gameplay.Instance;
        if (gameplay is null)
        {
            GameObject.SetActive(false);
            return;
        }
        localStartPosition = Transform.LocalPosition;
        cam = gameplay.Camera;
    }

    protected override void Update()
    {
        if (cam is null) return;
        var camTransform = cam.Transform;
        Transform.LookAt(Transform.Position + camTransform.Forward, camTransform.Up);
        if (!BillboardX || !BillboardY || !BillboardZ)
        {
            var e = Transform.EulerAngles;
            Transform.Rotation = Mathf.Euler(BillboardX ? e.X : 0f, BillboardY ? e.Y : 0f, BillboardZ ? e.Z : 0f);
        }
        Transform.LocalPosition = localStartPosition;
        Transform.Position += Transform.Forward * OffsetToCamera;
    }
}
