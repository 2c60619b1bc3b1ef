using System.Numerics;

namespace Bloomline.Engine;

/// <summary>
/// An axis-aligned trigger box around its object (rotation is ignored, scale is not). Each frame, in its late
/// update, it tests every other enabled trigger; when one on another object starts to overlap it, every
/// <see cref="ITriggerHandler"/> on this object is told.
/// </summary>
public sealed class BoxTrigger : Component
{
    // The enabled triggers of this trigger's world.
    List<BoxTrigger> Triggers => World.Triggers;

    readonly List<BoxTrigger> _inside = new();

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Size of the box before the object's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>World-space bounds: minimum and maximum corner.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var c = Transform.TransformPoint(Center);
            var half = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
            return (c - half, c + half);
        }
    }

    protected override void OnEnable()
    {
        if (!Triggers.Contains(this)) Triggers.Add(this);
    }

    protected override void OnDisable()
    {
        Triggers.Remove(this);
        _inside.Clear();
        foreach (var t in Triggers) t._inside.Remove(this);
    }

    protected override void LateUpdate()
    {
        var (min, max) = Bounds;
        for (int i = 0; i < Triggers.Count; i++)
        {
            var other = Triggers[i];
            if (other == this || other.GameObject == GameObject || !other.IsActiveAndEnabled) continue;
            var (oMin, oMax) = other.Bounds;
            bool overlap = min.X <= oMax.X && max.X >= oMin.X && min.Y <= oMax.Y && max.Y >= oMin.Y && min.Z <= oMax.Z && max.Z >= oMin.Z;
            bool was = _inside.Contains(other);
            if (overlap && !was)
            {
                _inside.Add(other);
                Notify(other);
            }
            else if (!overlap && was) _inside.Remove(other);
        }
    }

    void Notify(BoxTrigger other)
    {
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ITriggerHandler h && comps[i].IsActiveAndEnabled) h.OnTriggerEnter(other);
    }
}
