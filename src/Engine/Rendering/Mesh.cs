using System.Numerics;

namespace Bloomline.Engine;

/// <summary>Triangle mesh data. The renderer uploads it once and again after each change.</summary>
public sealed class Mesh
{
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector2[] _uv = [];
    Color[] _colors = [];
    int[] _triangles = [];

    public Mesh(string name = "Mesh") { Name = name; }

    public string Name { get; set; }

    /// <summary>Bumped on every change of the data.</summary>
    public int Version { get; private set; }

    /// <summary>Backend data (an uploaded mesh), owned by the renderer.</summary>
    public object? DeviceData { get; set; }

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? []; Version++; } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; Version++; } }
    public Vector2[] Uv { get => _uv; set { _uv = value ?? []; Version++; } }
    public Color[] Colors { get => _colors; set { _colors = value ?? []; Version++; } }
    public int[] Triangles { get => _triangles; set { _triangles = value ?? []; Version++; } }

    Mesh? _coarser;
    Func<Mesh>? _makeCoarser;

    /// <summary>
    /// The same shape with fewer triangles, drawn instead while this mesh's bounds cover fewer than
    /// <see cref="CoarserBelow"/> pixels on screen; it may have a coarser one of its own.
    /// </summary>
    public Mesh? Coarser
    {
        get
        {
            if (_coarser is null && _makeCoarser is { } make)
            {
                var made = make();
                CheckChain(made);
                _coarser = made;
                _makeCoarser = null;
            }
            return _coarser;
        }
        set
        {
            CheckChain(value);
            _coarser = value;
            _makeCoarser = null;
        }
    }

    /// <summary>Gives this mesh a coarser one that is made on first need, drawn below <paramref name="below"/> pixels.</summary>
    public void SetCoarser(Func<Mesh> make, float below)
    {
        _coarser = null;
        _makeCoarser = make;
        CoarserBelow = below;
    }

    /// <summary>Whether a coarser mesh is set or will be made.</summary>
    public bool HasCoarser => _coarser is not null || _makeCoarser is not null;

    void CheckChain(Mesh? start)
    {
        for (var m = start; m is not null; m = m._coarser)
            if (m == this) throw new ArgumentException($"Mesh '{Name}': a coarser mesh cannot lead back to it");
    }

    /// <summary>On-screen size in pixels (of this mesh's bounds) below which <see cref="Coarser"/> is drawn.</summary>
    public float CoarserBelow { get; set; }

    /// <summary>The mesh to draw when this one's bounds cover <paramref name="pixels"/> on screen.</summary>
    public Mesh ForScreenSize(float pixels)
    {
        var m = this;
        while (pixels < m.CoarserBelow && m.Coarser is { } c) m = c;
        return m;
    }

    /// <summary>Marks the data changed after editing arrays in place.</summary>
    public void MarkChanged() => Version++;

    public void Clear()
    {
        _vertices = []; _normals = []; _uv = []; _colors = []; _triangles = [];
        Version++;
    }

    /// <summary>Smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // Clockwise winding faces the viewer, as in the engine's left-handed space.
            var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Axis-aligned bounds of the vertices (min, max); a vertex that is not a finite point is left out, as no triangle of it is drawn.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var mn = new Vector3(float.MaxValue);
            var mx = new Vector3(float.MinValue);
            bool any = false;
            foreach (var v in _vertices)
            {
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) continue;
                mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v);
                any = true;
            }
            return any ? (mn, mx) : (Vector3.Zero, Vector3.Zero);
        }
    }
}
