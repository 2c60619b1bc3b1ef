using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Builds the procedural meshes of the pieces in the board's frame (x right, y up, z away from the viewer)
/// and converts them into the frame of a tile when done. Triangles are turned to face along their normals.
/// </summary>
internal sealed class MeshBuilder
{
    readonly List<Vector3> _pos = new();
    readonly List<Vector3> _nrm = new();
    readonly List<Vector2> _uv = new();
    readonly List<Color> _col = new();
    readonly List<int> _tri = new();

    /// <summary>Texture coordinate v of parts that take no water (the pipe shader shows them in the body colour).</summary>
    public const float Body = -1f;

    public int VertexCount => _pos.Count;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        _pos.Add(p);
        _nrm.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
        _uv.Add(uv);
        _col.Add(c);
        return _pos.Count - 1;
    }

    /// <summary>A triangle facing the side its vertex normals point to.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        var n = _nrm[a] + _nrm[b] + _nrm[c];
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        _tri.Add(a); _tri.Add(b); _tri.Add(c);
    }

    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Adds every triangle again with the other winding, so the mesh survives a mirroring scale.</summary>
    public void MakeDoubleSided()
    {
        int count = _tri.Count;
        for (int i = 0; i < count; i += 3)
        {
            _tri.Add(_tri[i]); _tri.Add(_tri[i + 2]); _tri.Add(_tri[i + 1]);
        }
    }

    /// <summary>
    /// A surface of revolution: the profile (radius, height) runs from the bottom outside upward and inward,
    /// around <paramref name="axis"/> through <paramref name="origin"/>.
    /// </summary>
    public void Lathe(Vector3 origin, Vector3 axis, IReadOnlyList<Vector2> profile, int sides, Func<int, Color> color, Func<int, float, Vector2>? uv = null)
    {
        axis = Vector3.Normalize(axis);
        var side = MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var e1 = Vector3.Normalize(Vector3.Cross(side, axis));
        var e2 = Vector3.Cross(axis, e1);
        int rows = profile.Count;
        int start = _pos.Count;
        for (int i = 0; i < rows; i++)
        {
            var prev = profile[Math.Max(i - 1, 0)];
            var next = profile[Math.Min(i + 1, rows - 1)];
            var d = next - prev;
            var n2 = new Vector2(d.Y, -d.X);
            if (n2.LengthSquared() < 1e-12f) n2 = new Vector2(0, 1);
            n2 = Vector2.Normalize(n2);
            for (int k = 0; k <= sides; k++)
            {
                float a = k * MathF.Tau / sides;
                var radial = e1 * MathF.Cos(a) + e2 * MathF.Sin(a);
                var p = origin + radial * profile[i].X + axis * profile[i].Y;
                var n = radial * n2.X + axis * n2.Y;
                AddVertex(p, n, uv?.Invoke(i, k / (float)sides) ?? new Vector2(1, Body), color(i));
            }
        }
        for (int i = 0; i + 1 < rows; i++)
            for (int k = 0; k < sides; k++)
            {
                int a = start + i * (sides + 1) + k, b = a + 1;
                int c = a + sides + 1, d = c + 1;
                if (profile[i].X < 1e-5f && profile[i + 1].X < 1e-5f) continue;
                AddQuad(a, b, d, c);
            }
    }

    /// <summary>
    /// A tube along a horizontal path; <paramref name="u"/> gives each ring's flow coordinate (texture u),
    /// so the water shader can fill the tube from its first ring.
    /// </summary>
    public void Tube(IReadOnlyList<Vector3> centres, float radius, int sides, Color color, Func<int, float> u)
    {
        int rings = centres.Count;
        int start = _pos.Count;
        for (int i = 0; i < rings; i++)
        {
            var tangent = Vector3.Normalize(centres[Math.Min(i + 1, rings - 1)] - centres[Math.Max(i - 1, 0)]);
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, tangent));
            var up = Vector3.Cross(tangent, side);
            for (int k = 0; k <= sides; k++)
            {
                float a = k * MathF.Tau / sides;
                var radial = side * MathF.Cos(a) + up * MathF.Sin(a);
                AddVertex(centres[i] + radial * radius, radial, new Vector2(u(i), k / (float)sides), color);
            }
        }
        for (int i = 0; i + 1 < rings; i++)
            for (int k = 0; k < sides; k++)
            {
                int a = start + i * (sides + 1) + k, b = a + 1;
                int c = a + sides + 1, d = c + 1;
                AddQuad(a, b, d, c);
            }
    }

    /// <summary>A sphere (or the part of it between two latitudes, 0 at the bottom, 1 at the top).</summary>
    public void Sphere(Vector3 centre, Vector3 radii, int lat, int lon, Color color, float from = 0f, float to = 1f, Func<Vector3, Vector2>? uv = null)
    {
        int start = _pos.Count;
        for (int i = 0; i <= lat; i++)
        {
            float t = from + (to - from) * i / lat;
            float phi = -MathF.PI / 2 + t * MathF.PI;
            for (int k = 0; k <= lon; k++)
            {
                float a = k * MathF.Tau / lon;
                var unit = new Vector3(MathF.Cos(phi) * MathF.Cos(a), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(a));
                var p = centre + unit * radii;
                var n = unit / radii;
                AddVertex(p, n, uv?.Invoke(p) ?? new Vector2(1, Body), color);
            }
        }
        for (int i = 0; i < lat; i++)
            for (int k = 0; k < lon; k++)
            {
                int a = start + i * (lon + 1) + k, b = a + 1;
                int c = a + lon + 1, d = c + 1;
                AddQuad(a, b, d, c);
            }
    }

    /// <summary>
    /// A thin curved blade (petal or leaf) from <paramref name="root"/> along <paramref name="dir"/>, cupped upward,
    /// with both faces. Colour runs from <paramref name="baseColor"/> at the root to <paramref name="tipColor"/>.
    /// </summary>
    public void Blade(Vector3 root, Vector3 dir, float length, float width, float lift, float cup, Color baseColor, Color tipColor, int steps = 8, int across = 4)
    {
        dir = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        for (int face = 0; face < 2; face++)
        {
            int start = _pos.Count;
            float sign = face == 0 ? 1f : -1f;
            for (int i = 0; i <= steps; i++)
            {
                float s = i / (float)steps;
                float w = width * MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(0.08f + s * 0.92f, 1f)), 0.7f) * (1f - 0.35f * s * s);
                var spine = root + dir * (length * s) + Vector3.UnitY * (lift * (s * s));
                var c = Lerp(baseColor, tipColor, s);
                for (int j = 0; j <= across; j++)
                {
                    float t = -1f + 2f * j / across;
                    var p = spine + side * (w * t) + Vector3.UnitY * (cup * w * t * t);
                    // The normal leans out of the cup and back along the rise.
                    var n = Vector3.UnitY - side * (2f * cup * t) - dir * (2f * lift * s / MathF.Max(length, 1e-3f));
                    AddVertex(p - Vector3.UnitY * (0.004f * (face == 0 ? 0 : 1)), n * sign, new Vector2(1, Body), c);
                }
            }
            for (int i = 0; i < steps; i++)
                for (int j = 0; j < across; j++)
                {
                    int a = start + i * (across + 1) + j, b = a + 1;
                    int cc = a + across + 1, d = cc + 1;
                    AddQuad(a, b, d, cc);
                }
        }
    }

    /// <summary>
    /// A slab with a rounded outline and rounded top edge: half sizes <paramref name="halfX"/>, <paramref name="halfZ"/>,
    /// from <paramref name="bottom"/> to <paramref name="top"/>.
    /// </summary>
    public void RoundedSlab(float halfX, float halfZ, float bottom, float top, float corner, float bevel, Color topColor, Color sideColor, int cornerSteps = 6, int bevelSteps = 4)
    {
        var outline = new List<(Vector2 P, Vector2 N)>();
        Span<Vector2> centres = [new(halfX - corner, halfZ - corner), new(-(halfX - corner), halfZ - corner), new(-(halfX - corner), -(halfZ - corner)), new(halfX - corner, -(halfZ - corner))];
        for (int q = 0; q < 4; q++)
            for (int s = 0; s <= cornerSteps; s++)
            {
                float a = (q + s / (float)cornerSteps) * MathF.PI / 2;
                var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
                outline.Add((centres[q] + n * corner, n));
            }
        // Profile rings: (inset, height, horizontal part of the normal, vertical part).
        var rings = new List<(float Inset, float Y, float Nh, float Nv, Color C)> { (0, bottom, 1, 0, sideColor), (0, top - bevel, 1, 0, sideColor) };
        for (int i = 1; i <= bevelSteps; i++)
        {
            float a = i * MathF.PI / 2 / bevelSteps;
            rings.Add((bevel - bevel * MathF.Cos(a), top - bevel + bevel * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a), Lerp(sideColor, topColor, i / (float)bevelSteps)));
        }
        int perRing = outline.Count;
        int start = _pos.Count;
        foreach (var r in rings)
            foreach (var (p, n) in outline)
            {
                var pp = p - n * r.Inset;
                AddVertex(new Vector3(pp.X, r.Y, pp.Y), new Vector3(n.X * r.Nh, r.Nv, n.Y * r.Nh), new Vector2(1, Body), r.C);
            }
        for (int i = 0; i + 1 < rings.Count; i++)
            for (int k = 0; k < perRing; k++)
            {
                int k2 = (k + 1) % perRing;
                AddQuad(start + i * perRing + k, start + i * perRing + k2, start + (i + 1) * perRing + k2, start + (i + 1) * perRing + k);
            }
        int centre = AddVertex(new Vector3(0, top, 0), Vector3.UnitY, new Vector2(1, Body), topColor);
        int last = start + (rings.Count - 1) * perRing;
        for (int k = 0; k < perRing; k++) AddTriangle(centre, last + k, last + (k + 1) % perRing);
    }

    static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// The mesh in a tile's frame: the tile turns the board's (x, y, z) into its own (z, x, y), so that a
    /// piece's rotation about its local z axis turns it about the board's up axis.
    /// </summary>
    public Mesh ToTileMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = _pos.Select(ToTile).ToArray(),
            Normals = _nrm.Select(ToTile).ToArray(),
            Uv = _uv.ToArray(),
            Colors = _col.ToArray(),
            Triangles = _tri.ToArray(),
        };
        return mesh;
    }

    /// <summary>The mesh in the board's own frame.</summary>
    public Mesh ToMesh(string name) => new(name)
    {
        Vertices = _pos.ToArray(),
        Normals = _nrm.ToArray(),
        Uv = _uv.ToArray(),
        Colors = _col.ToArray(),
        Triangles = _tri.ToArray(),
    };

    /// <summary>A board-frame vector in a tile's frame.</summary>
    public static Vector3 ToTile(Vector3 v) => new(v.Z, v.X, v.Y);
}
