using System.Numerics;
using Bloomline.Engine;

namespace Bloomline.Desktop;

/// <summary>Simple meshes built in code for the test scene and the benchmark.</summary>
public static class MeshShapes
{
    /// <summary>A box centred on the origin, one colour, faces wound clockwise as the engine expects.</summary>
    public static Mesh Box(Vector3 size, Color color)
    {
        var h = size * 0.5f;
        // (normal, u, v) with Cross(u, v) = normal, so the triangles (a, b, c) and (a, c, d) face outwards.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        foreach (var (n, u, v) in faces)
        {
            var c = n * h;
            var uu = u * h;
            var vv = v * h;
            int b = verts.Count;
            verts.AddRange([c - uu - vv, c + uu - vv, c + uu + vv, c - uu + vv]);
            normals.AddRange([n, n, n, n]);
            uvs.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new Mesh("Box")
        {
            Vertices = verts.ToArray(),
            Normals = normals.ToArray(),
            Uv = uvs.ToArray(),
            Colors = Enumerable.Repeat(color, verts.Count).ToArray(),
            Triangles = tris.ToArray(),
        };
    }

    /// <summary>A flat square in the x-z plane facing up.</summary>
    public static Mesh Plane(float size, Color color)
    {
        float s = size * 0.5f;
        return new Mesh("Plane")
        {
            Vertices = [new(-s, 0, -s), new(s, 0, -s), new(s, 0, s), new(-s, 0, s)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Colors = [color, color, color, color],
            // Seen from above (+y), -z → +z is "up" on screen: (-s,-s) (s,-s) (s,s) runs counter-clockwise,
            // so the order is reversed to wind clockwise.
            Triangles = [0, 2, 1, 0, 3, 2],
        };
    }
}
