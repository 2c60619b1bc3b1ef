using Bloomline.Engine;

namespace Vesk;

/// <summary>Spins its object about local x, keeping its own angle so the result does not drift with read-back.</summary>
public sealed class RotateX : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed;

    /// <summary>The current angle about x, in degrees.</summary>
    public float angle;

    protected override void Update() => Step(Time.SmoothDeltaTime);

    /// <summary>Advances by one frame of <paramref name="deltaTime"/> seconds.</summary>
    internal void Step(float deltaTime)
    {
        angle += deltaTime * speed;
        if (angle > 360f) angle -= 360f;
        Transform.LocalEulerAngles = new System.Numerics.Vector3(angle, 0f, 0f);
    }
}
