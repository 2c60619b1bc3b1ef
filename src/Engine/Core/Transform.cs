/*
 * Holds an object's pose relative to its parent and derives the world pose from the chain of
 * parents. Setters store the local value and mark this transform and its descendants dirty; the
 * world matrix is rebuilt on the next read and then cached. World-space setters convert into the
 * parent's space and go through the local ones. SetParent hands relinking to the World when there
 * is one, so that scene roots and activation follow, while SetParentRaw changes only the links.
 * Sibling order lives in the parent's child list or, for roots, in the scene's root list.
 */
using System.Numerics;

namespace Bloomline.Engine;

/// <summary>Position, rotation and scale of an object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> _children = new(2);
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so the first read builds the matrix. While a transform is dirty its descendants
    /// are dirty too, since rebuilding a child's matrix first rebuilds its parents'.
    /// </summary>
    bool _dirty = true;

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, x, y).</summary>
    public Vector3 LocalEulerAngles
    {
        // Only the quaternion is stored, so the angles read back are derived and may differ in
        // form from those set.
        get => Mathf.ToEuler(_localRotation);
        set => LocalRotation = Mathf.Euler(value);
    }

    public Vector3 Position
    {
        get { var m = LocalToWorldMatrix; return new Vector3(m.M41, m.M42, m.M43); }
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            // Undoes the parent's matrix. With a parent at (10,0,0) scaled by 2, world (14,0,0)
            // becomes local (2,0,0).
            Matrix4x4.Invert(_parent.LocalToWorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // The right-hand factor applies first: local rotation, then the parent's. The setter
        // cancels the parent's rotation from the left to match.
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathf.ToEuler(Rotation);
        set => Rotation = Mathf.Euler(value);
    }

    /// <summary>Approximate world scale (exact without rotated, non-uniformly scaled ancestors).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local to world, in System.Numerics' row-vector form (translation in M41–M43).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = LocalMatrix();
                // Row vectors multiply from the left, so the local matrix comes before the
                // parent's.
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorldMatrix;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get { Matrix4x4.Invert(LocalToWorldMatrix, out var inv); return inv; }
    }

    /// <summary>
    /// Reads position through the virtual property, so a subclass override reaches the matrix.
    /// </summary>
    protected Matrix4x4 LocalMatrix() =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Applies rotation only, so scale and position leave the direction's length unchanged.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    /// <summary>Turns the forward axis towards a world point.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp) => Rotation = Mathf.LookRotation(worldPoint - Position, worldUp);
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    /// <summary>
    /// Multiplying on the right turns about the object's own axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Mathf.Euler(eulerDegrees);

    /// <summary>
    /// The delta is in the parent's space and isn't turned by this object's rotation.
    /// </summary>
    public void Translate(Vector3 delta) => LocalPosition += delta;

    protected void MarkDirty()
    {
        // Descendants of a dirty transform are already dirty, so the walk can stop here; the hook
        // doesn't run again until a read has cleaned the matrix.
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
        OnTransformChanged();
    }

    /// <summary>Hook for subclasses that cache layout.</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>Moves the object under a new parent (null: scene root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Walks up from the new parent before anything changes, so a refused cycle leaves the
        // hierarchy intact.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");
        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 worldScale = default;
        // The world pose must be read before relinking, because afterwards it would be computed
        // from the new parent.
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }
        var world = parent?.GameObject.WorldOrNull ?? GameObject.WorldOrNull;
        if (world is null) SetParentRaw(parent);
        else world.Reparent(this, parent);
        if (worldPositionStays)
        {
            Rotation = worldRot;
            Position = worldPos;
            // Divides out the new parent's scale: world 6 under a parent of 2 gives local 3.
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Relinking leaves this transform dirty, so the setters above can skip the hook; this runs
        // it with the final pose.
        MarkDirtyForce();
    }

    /// <summary>
    /// A zero parent scale can't be divided out, so the world value is kept as the local one.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Visits the whole subtree without the early exit, needed after relinking, when a clean child
    /// may sit under a dirty parent.
    /// </summary>
    internal void MarkDirtyForce()
    {
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirtyForce();
        OnTransformChanged();
    }

    /// <summary>Links without lifecycle work; used while objects are created.</summary>
    internal void SetParentRaw(Transform? parent)
    {
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        MarkDirtyForce();
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        // An object with no parent and no scene reports 0.
        return GameObject.Scene?.RootList.IndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list is null)
        {
            GameObject.Scene?.SetRootIndex(GameObject, index);
            Touch();
            return;
        }
        list.Remove(this);
        // Clamped after removal, so the count excludes this transform: among three children,
        // int.MaxValue becomes 2, the last place.
        index = System.Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
        Touch();
    }

    void Touch()
    {
        // Order affects no matrix, so only the version that draw-order caches compare is raised.
        if (GameObject.WorldOrNull is { } world) world.HierarchyVersion++;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Child by name, or null.</summary>
    public Transform? Find(string name)
    {
        // Searches direct children only, in sibling order, and returns the first match.
        foreach (var c in _children) if (c.Name == name || c.GameObject.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }
}
