/*
 * Checks the demo's arguments, then registers and loads a scene built entirely in code. Build
 * hands the fade choice to BuildScene, which sets up camera, sun, backdrop and shadows before the
 * board and its plants. Slab, Column, Blossom and Pipe each make a mesh with a MeshBuilder, and
 * Part turns a mesh into an object under the root. Everything shares one layout: tiles one unit
 * apart around the origin with their tops at y = 0, and one soft material, the colours coming from
 * the meshes.
 */
using System.Numerics;
using Bloomline.Engine;

namespace Vesk.Demos;

/// <summary>
/// The gradient backdrop and the soft shadows on a small garden board: coloured pipes, a turning fountain and
/// standing flowers cast shadows from a shadow camera at the sun; args: "fade" fades the sky to evening.
/// </summary>
public sealed class ShadowsDemo : IDemo
{
    public string Name => "shadows";

    public string Usage => "gradient backdrop and soft projected shadows of pipes and plants; args: fade (fades the sky to evening)";

    static readonly Color[] Routes = [new(0.93f, 0.42f, 0.42f), new(0.36f, 0.62f, 0.9f), new(0.98f, 0.76f, 0.27f), new(0.5f, 0.78f, 0.45f)];

    /// <summary>
    /// An empty list passes, and so does a repeated "fade". The match is exact, so "Fade" is
    /// refused, and the first bad argument ends the check.
    /// </summary>
    public void CheckArguments(IReadOnlyList<string> args)
    {
        foreach (var a in args)
            if (a != "fade")
                throw new ArgumentException($"--demo shadows takes fade or nothing, not '{a}'{(a.StartsWith("--", StringComparison.Ordinal) ? " (the app's flags go before --demo)" : "")}");
    }

    public void Build(World world, IReadOnlyList<string> args)
    {
        // Repeated here so that a direct call with bad arguments throws before any scene is
        // registered.
        CheckArguments(args);
        bool fade = args.Contains("fade");
        world.Scenes.Register("ShadowsDemo", _ => BuildScene(fade));
        world.Scenes.LoadImmediate("ShadowsDemo");
    }

    static void BuildScene(bool fade)
    {
        var root = new GameObject("Garden");
        var cam = new GameObject("Game Camera", root.Transform).AddComponent<Camera>();
        var pitch = Mathf.Euler(62f, 0, 0);
        cam.Transform.Rotation = pitch;
        // Backs the camera off 15 units against its own rotated Z axis, so the board's centre
        // stays in the middle of the view if the pitch changes.
        cam.Transform.Position = -Vector3.Transform(Vector3.UnitZ, pitch) * 15f;
        cam.FieldOfView = 38f;
        cam.Tag = "MainCamera";

        var sun = new GameObject("Sun", root.Transform).AddComponent<Light>();
        sun.Transform.Rotation = Mathf.Euler(55f, -35f, 0f);
        sun.Color = new Color(1f, 0.97f, 0.9f);
        RenderSettings.AmbientLight = new Color(0.6f, 0.63f, 0.6f);

        var bg = GardenBackdrop.AddGradient(root.Transform, cam);
        // Centred on the origin like the board, whose corners lie about 3.85 out (2.72 times the
        // root of 2), within the 4.2 given here.
        GardenBackdrop.AddShadows(root.Transform, sun, Vector3.Zero, 4.2f);
        if (fade)
        {
            var evening = new Gradient();
            evening.SetKeys([new GradientColorKey(new Color(0.98f, 0.8f, 0.62f), 0f), new GradientColorKey(new Color(0.5f, 0.52f, 0.78f), 1f)],
                [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
            Tweens.DelayedCall(0.5f, () => bg.FadeTo(evening));
        }

        var soft = new Material(PieceShaders.Soft, "DemoSoft");
        // The board's top at -0.1 lies above the tiles' underside at -0.18, so the tiles sit sunk
        // into it with no gap beneath. Tiles 0.94 wide on a pitch of 1 leave grooves of 0.06.
        Part(root.Transform, "Board", Slab(2.72f, -0.42f, -0.1f, new Color(0.46f, 0.62f, 0.6f), new Color(0.33f, 0.45f, 0.46f)), soft, Vector3.Zero);
        for (int x = -2; x <= 2; x++)
            for (int z = -2; z <= 2; z++)
                Part(root.Transform, "Tile", Slab(0.47f, -0.18f, 0f, new Color(0.98f, 0.95f, 0.89f), new Color(0.84f, 0.76f, 0.68f)), soft, new Vector3(x, 0, z));

        // Three routes of pipes across the board.
        Pipe(root.Transform, soft, Routes[0], [new(-2, 0, 2), new(1, 0, 2), new(1, 0, 0)]);
        Pipe(root.Transform, soft, Routes[1], [new(-2, 0, -2), new(-2, 0, 1), new(0, 0, 1), new(0, 0, -1)]);
        Pipe(root.Transform, soft, Routes[2], [new(2, 0, -2), new(2, 0, 1)]);

        for (int i = 0; i < 3; i++)
        {
            // Each fountain stands on the first corner of the pipe with the same index and each
            // flower on its last, so these two arrays must change together with the Pipe calls
            // above.
            var at = new[] { new Vector3(-2, 0, 2), new Vector3(-2, 0, -2), new Vector3(2, 0, -2) }[i];
            var fountain = Part(root.Transform, "Fountain", Column(0.22f, 0.75f, Routes[i]), soft, at);
            var spin = fountain.GameObject.AddComponent<Rotate>();
            spin.speed = new Vector3(0, 40f, 0);
            var flowerAt = new[] { new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(2, 0, 1) }[i];
            Part(root.Transform, "Stem", Column(0.05f, 0.9f, new Color(0.4f, 0.65f, 0.35f)), soft, flowerAt);
            // Raised by the stem's height of 0.9; the blossom's profile starts 0.1 lower, so it
            // overlaps the stem's top.
            Part(root.Transform, "Flower", Blossom(Routes[i]), soft, flowerAt + new Vector3(0, 0.9f, 0));
        }
    }

    /// <summary>
    /// Places the mesh relative to the parent and returns the renderer, through which the caller
    /// can add more components, as the fountain does.
    /// </summary>
    static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    static Mesh Slab(float half, float bottom, float top, Color topColor, Color side)
    {
        var b = new MeshBuilder();
        b.RoundedSlab(half, half, bottom, top, 0.13f, 0.05f, topColor, side);
        return b.ToMesh("Slab");
    }

    /// <summary>
    /// Needs at least one corner, as the last is read unconditionally. Points run at y = 0.17, so a
    /// tube of radius 0.12 clears the tile tops by 0.05.
    /// </summary>
    static void Pipe(Transform parent, Material material, Color color, Vector3[] corners)
    {
        var pts = new List<Vector3>();
        for (int i = 0; i + 1 < corners.Length; i++)
        {
            var a = corners[i];
            var d = corners[i + 1] - a;
            int steps = (int)MathF.Round(d.Length() * 8);
            // Stops short of the leg's end, because the next leg adds that corner as its own first
            // point; the final corner is added after the loop. Legs of 3 and 2 units give 24 + 16
            // + 1 = 41 points, none doubled.
            for (int s = 0; s < steps; s++) pts.Add(a + d * (s / (float)steps) + new Vector3(0, 0.17f, 0));
        }
        pts.Add(corners[^1] + new Vector3(0, 0.17f, 0));
        var b = new MeshBuilder();
        b.Tube(pts, 0.12f, 14, color, i => i / (float)pts.Count);
        Part(parent, "Pipe", b.ToMesh("Pipe"), material, Vector3.Zero);
    }

    static Mesh Column(float radius, float height, Color color)
    {
        var b = new MeshBuilder();
        // Pairs are radius and height, starting and ending at radius 0 to close both ends. A
        // radius of 0.22 gives a foot of 0.308 and a rim of 0.33.
        b.Lathe(Vector3.Zero, Vector3.UnitY, [new(0, 0), new(radius * 1.4f, 0), new(radius, height * 0.2f), new(radius, height * 0.9f), new(radius * 1.5f, height), new(0, height)], 14, _ => color);
        return b.ToMesh("Column");
    }

    static Mesh Blossom(Color color)
    {
        var b = new MeshBuilder();
        b.Lathe(Vector3.Zero, Vector3.UnitY, [new(0, -0.1f), new(0.3f, 0f), new(0.38f, 0.12f), new(0.12f, 0.18f), new(0, 0.2f)], 16, _ => color);
        return b.ToMesh("Blossom");
    }
}
