/*
 * Turns an engine mesh into Raylib vertex buffers and caches the result on the mesh itself. For is
 * the entry point: it returns the cached upload while the versions agree, and otherwise frees the
 * old buffers and has Upload check, fill and send new ones. Upload falls back to SmoothNormals
 * when the normals do not match the vertices in number. Uploading and unloading need the thread
 * that owns the GL context.
 */
using System.Numerics;
using Raylib_cs;

namespace Bloomline.Desktop.Backend;

/// <summary>An engine mesh uploaded to the GPU, kept in <c>Mesh.DeviceData</c> and replaced when the mesh's version moves.</summary>
internal sealed unsafe class DeviceMesh
{
    static int _ids;

    /// <summary>Tells uploads apart when draws are grouped.</summary>
    public readonly int Id = Interlocked.Increment(ref _ids);
    public Raylib_cs.Mesh Mesh;
    /// <summary>The engine mesh's name, for the benchmark's account.</summary>
    public string Name = "";
    public int Version;
    /// <summary>
    /// Set when there is nothing to draw: Mesh then holds no buffers and the bounds stay zero.
    /// </summary>
    public bool Empty;
    /// <summary>Every vertex colour is fully opaque.</summary>
    public bool Opaque = true;
    public Vector3 Center;
    /// <summary>Corners of the mesh's bounds.</summary>
    public Vector3 Min, Max;
    /// <summary>The largest side of the mesh's bounds.</summary>
    public float Extent;

    public static DeviceMesh For(Bloomline.Engine.Mesh mesh)
    {
        if (mesh.DeviceData is DeviceMesh d && d.Version == mesh.Version) return d;
        // An empty entry owns no buffers, so there is nothing to unload.
        if (mesh.DeviceData is DeviceMesh old && !old.Empty) Raylib.UnloadMesh(old.Mesh);
        d = Upload(mesh);
        mesh.DeviceData = d;
        return d;
    }

    static DeviceMesh Upload(Bloomline.Engine.Mesh m)
    {
        var d = new DeviceMesh { Version = m.Version, Name = m.Name };
        var v = m.Vertices;
        var tris = m.Triangles;
        int triCount = tris.Length / 3;
        // Leftover indices do not count: 7 indices give 2 triangles. An empty result keeps its
        // version, so For does not retry until the mesh changes.
        if (v.Length == 0 || triCount == 0) { d.Empty = true; return d; }
        // The unsigned comparison also catches negatives, as -1 becomes 4294967295. One bad index
        // rejects the whole mesh.
        for (int i = 0; i < tris.Length; i++)
            if ((uint)tris[i] >= (uint)v.Length) { Bloomline.Engine.Log.Error($"Mesh '{m.Name}': triangle index {tris[i]} out of range; not drawn"); d.Empty = true; return d; }

        var normals = m.Normals.Length == v.Length ? m.Normals : SmoothNormals(v, tris);
        var uv = m.Uv;
        var colors = m.Colors;
        // Indices are 16-bit on the device: larger meshes are drawn unindexed.
        bool indexed = v.Length <= ushort.MaxValue;
        int n = indexed ? v.Length : triCount * 3;
        var rm = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = triCount };
        // Raylib's allocator is used because UnloadMesh frees these arrays with it.
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int k = 0; k < n; k++)
        {
            // Unindexed output has one vertex per triangle corner: 100000 triangles give 300000
            // vertices.
            int i = indexed ? k : tris[k];
            var p = v[i]; var nn = normals[i];
            rm.Vertices[k * 3] = p.X; rm.Vertices[k * 3 + 1] = p.Y; rm.Vertices[k * 3 + 2] = p.Z;
            rm.Normals[k * 3] = nn.X; rm.Normals[k * 3 + 1] = nn.Y; rm.Normals[k * 3 + 2] = nn.Z;
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            rm.TexCoords[k * 2] = t.X; rm.TexCoords[k * 2 + 1] = t.Y;
            var c = i < colors.Length ? colors[i] : Bloomline.Engine.Color.White;
            // Tested before rounding, so an alpha of 0.999 counts as transparent although it is
            // stored as 255.
            if (c.A < 1f) d.Opaque = false;
            rm.Colors[k * 4] = ToByte(c.R); rm.Colors[k * 4 + 1] = ToByte(c.G); rm.Colors[k * 4 + 2] = ToByte(c.B); rm.Colors[k * 4 + 3] = ToByte(c.A);
        }
        if (indexed)
        {
            rm.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (int i = 0; i < tris.Length; i++) rm.Indices[i] = (ushort)tris[i];
        }
        // Writes the buffer ids into rm, so the struct is copied to d only afterwards.
        Raylib.UploadMesh(ref rm, false);
        d.Mesh = rm;
        var (mn, mx) = m.Bounds;
        d.Center = (mn + mx) * 0.5f;
        d.Min = mn;
        d.Max = mx;
        var size = mx - mn;
        d.Extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        return d;
    }

    /// <summary>
    /// Sums unnormalised cross products, so larger triangles weigh more. Vertices without a usable
    /// sum get the up axis. The indices must already be range-checked.
    /// </summary>
    static Vector3[] SmoothNormals(Vector3[] v, int[] tris)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>
    /// Rounds, then clamps: 0.5 gives 128, 2.0 gives 255 and negatives give 0.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
