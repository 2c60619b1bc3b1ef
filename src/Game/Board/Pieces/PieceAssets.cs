using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The game's piece templates, built in code: floor tile, end piece, connected end piece, straight, turn and
/// tip pipes and a fountain. Every piece is modelled in a tile's frame (see <see cref="MeshBuilder.ToTile"/>):
/// at rotation 0 a tip opens toward +y of the board, a straight runs from −y to +y, a turn joins −y to −x
/// and a connected end piece reaches toward +y, with water entering from the first side named.
/// </summary>
public sealed class PieceAssets
{
    /// <summary>Height of a pipe's centre above the tile.</summary>
    public const float PipeHeight = 0.17f;

    /// <summary>Radius of a pipe.</summary>
    public const float PipeRadius = 0.12f;

    // How finely a set of pieces is built. The full set holds at the largest tiles shown (some 90 pixels):
    // a pipe is some 25 pixels across there, where 12 sides cannot be told from a round tube, and 20 sides
    // leave a 60-pixel pot's outline within half a pixel of a circle. Each leaner set keeps the chord errors
    // of pots, pipes, turns and tile corners at or under about half a pixel on tiles smaller than its limit.
    // The tiles' bevel is under three pixels wide on such tiles and the fountain's streams under two pixels
    // across: the medium set bevels in two steps, the coarse one in a single chamfer, with streams of three
    // sides in three segments. The tiles are the most triangles of a large board, mostly in the bevel's strips.
    // The petals turn, so they are drawn every frame: the coarse set lays them flat across, their outlines as the
    // medium set's. A petal's cup rises under two pixels on such tiles, under half a pixel seen from the camera's
    // 20 degrees off the upright.
    sealed record Detail(float BelowTilePixels, int Sides, int RoundSides, int ColumnSides, int TurnSteps, int TileCorner, int TileBevel, bool FullCollar,
        int StreamSides, int StreamSegments, int StemSegments, int StemSides, int BladeSteps, int BladeAcross, int SepalSteps, int SepalAcross,
        int PetalSteps, int PetalAcross, int InnerSteps, int InnerAcross, (int Lat, int Lon) Drop, (int Lat, int Lon) Bowl, (int Lat, int Lon) Bud,
        (int Lat, int Lon) BudTip, (int Lat, int Lon) Heart)
    {
        public static readonly Detail Full = new(float.MaxValue, 12, 20, 16, 10, 4, 4, true, 5, 6, 8, 5, 8, 4, 5, 3, 6, 4, 5, 3, (8, 14), (6, 22), (10, 18), (6, 12), (8, 16));
        public static readonly Detail Medium = new(64f, 10, 16, 12, 7, 3, 2, true, 5, 5, 6, 5, 6, 3, 4, 2, 5, 3, 4, 2, (6, 12), (5, 18), (8, 14), (5, 10), (6, 12));
        public static readonly Detail Coarse = new(40f, 8, 14, 10, 5, 2, 1, false, 3, 3, 5, 4, 5, 2, 4, 2, 5, 1, 4, 1, (6, 10), (4, 14), (6, 12), (4, 8), (6, 10));
    }

    /// <summary>Tile sizes on screen, in pixels, below which the pieces are drawn from a leaner set, largest first.</summary>
    public static IReadOnlyList<float> LeanerBelowTilePixels { get; } = [Detail.Medium.BelowTilePixels, Detail.Coarse.BelowTilePixels];

    readonly Detail _d;
    int Sides => _d.Sides;
    int RoundSides => _d.RoundSides;

    static readonly object _gate = new();
    static PieceAssets? _default;

    /// <summary>The shared set of templates (plain data outside any scene, built once).</summary>
    public static PieceAssets Default
    {
        get { lock (_gate) return _default ??= new PieceAssets(); }
    }

    /// <summary>The rotation of a tile's scene object: its local (x, y, z) axes lie along the board's (z, x, y).</summary>
    public static Quaternion TileFrame => Mathf.LookRotation(Vector3.UnitY, Vector3.UnitX);

    public Renderer Tile { get; }
    public Renderer EndPiece { get; }
    public Renderer ConnectedEndPiece { get; }
    public Renderer Straight { get; }
    public Renderer Turn { get; }
    public Renderer Tip { get; }
    public Renderer Fountain { get; }

    /// <summary>Material of the board's backdrop slab (for scenes that show one).</summary>
    public Material BackdropMaterial { get; }

    readonly Material _pipe, _soft, _tinted, _water;

    static readonly Color Leaf = new(0.36f, 0.68f, 0.32f);
    static readonly Color LeafLight = new(0.58f, 0.84f, 0.42f);
    static readonly Color Soil = new(0.42f, 0.30f, 0.22f);
    static readonly Color Stone = new(0.95f, 0.94f, 0.92f);

    static readonly Detail[] Leaner = [Detail.Medium, Detail.Coarse];

    PieceAssets() : this(Detail.Full)
    {
        // The renderer measures the full mesh's largest side on screen; a tile is one unit.
        var extents = Meshes.Select(piece => piece.Select(m =>
        {
            var (mn, mx) = m.Bounds;
            var size = mx - mn;
            return MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        }).ToArray()).ToArray();
        LinkLeaner(0, extents);
    }

    // Every mesh hands over to its twin of the next leaner set where its tile is small on screen. A leaner set
    // is built when a board first needs it, so a start on a small board does not pay for it.
    void LinkLeaner(int level, float[][] extents)
    {
        if (level >= Leaner.Length) return;
        var next = new Lazy<PieceAssets>(() =>
        {
            var set = new PieceAssets(Leaner[level]);
            set.LinkLeaner(level + 1, extents);
            return set;
        });
        var meshes = Meshes;
        for (int p = 0; p < meshes.Length; p++)
            for (int i = 0; i < meshes[p].Length; i++)
            {
                var mesh = meshes[p][i];
                int piece = p, index = i;
                mesh.SetCoarser(() =>
                {
                    var twins = next.Value.Meshes[piece];
                    if (twins.Length != meshes[piece].Length || twins[index].Name != mesh.Name)
                        throw new InvalidOperationException($"Piece mesh '{mesh.Name}': the leaner set does not match it");
                    return twins[index];
                }, extents[p][i] * Leaner[level].BelowTilePixels);
            }
    }

    Mesh[][]? _meshes;

    /// <summary>Every piece template of the set.</summary>
    public IReadOnlyList<Renderer> Templates => [Tile, Straight, Turn, Tip, EndPiece, ConnectedEndPiece, Fountain];

    // Each piece's meshes, in the order of its hierarchy.
    Mesh[][] Meshes => _meshes ??= Templates
        .Select(r => r.GetComponentsInChildren<MeshFilter>(includeInactive: true).Select(f => f.SharedMesh!).ToArray()).ToArray();

    PieceAssets(Detail detail)
    {
        _d = detail;
        _pipe = new Material(PieceShaders.Pipe, "Pipe");
        _pipe.SetFloat("_Progress", 1f);
        _pipe.SetFloat(Level.Tile.OutflowProperty, 0f);
        _soft = SoftMaterial("Soft", 0f, 0.15f);
        _tinted = SoftMaterial("Tinted", 0f, 0.3f);
        _water = SoftMaterial("Water", 0.32f, 0.9f);
        var tileMaterial = SoftMaterial("Tile", 0f, 0.08f);
        BackdropMaterial = SoftMaterial("Backdrop", 0f, 0.05f);

        Tile = BuildTile(tileMaterial);
        Straight = BuildStraight();
        Turn = BuildTurn();
        Tip = BuildTip();
        EndPiece = BuildEnd("End Piece", stub: false);
        ConnectedEndPiece = BuildEnd("Connected End Piece", stub: true);
        Fountain = BuildEnd("Fountain", stub: false);
    }

    static Material SoftMaterial(string name, float lighten, float gloss)
    {
        var m = new Material(PieceShaders.Soft, name);
        m.SetFloat("_Lighten", lighten);
        m.SetFloat("_Gloss", gloss);
        return m;
    }

    static Renderer Part(string name, Transform? parent, Mesh mesh, Material material, bool template = false)
    {
        var go = template ? GameObject.CreateTemplate(name) : new GameObject(name, parent);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    static Renderer Root(string name, Mesh mesh, Material material) => Part(name, null, mesh, material, template: true);

    static PipeColor Tint(Renderer root, params Renderer[] meshs)
    {
        var pc = root.GameObject.AddComponent<PipeColor>();
        pc.meshs = meshs;
        return pc;
    }

    // ---- floor ---------------------------------------------------------------------------

    Renderer BuildTile(Material material)
    {
        var b = new MeshBuilder();
        b.RoundedSlab(0.47f, 0.47f, -0.18f, 0f, 0.13f, 0.05f, new Color(0.98f, 0.95f, 0.89f), new Color(0.84f, 0.76f, 0.68f), _d.TileCorner, _d.TileBevel);
        var r = Root("Tile", b.ToTileMesh("Tile"), material);
        r.Transform.LocalRotation = TileFrame;
        // The floor lies under the shadows it receives: it darkens nothing in the shadow map.
        r.CastShadows = false;
        return r;
    }

    /// <summary>A rounded slab under the whole board, n tiles wide, in the board's own frame.</summary>
    public static Mesh BackdropMesh(int n)
    {
        var b = new MeshBuilder();
        float half = n * 0.5f + 0.22f;
        b.RoundedSlab(half, half, -0.42f, -0.1f, 0.45f, 0.12f, new Color(0.46f, 0.62f, 0.6f), new Color(0.33f, 0.45f, 0.46f), 8);
        return b.ToMesh("Backdrop");
    }

    // ---- pipes ---------------------------------------------------------------------------

    static readonly Color PipeWhite = Color.White;
    static readonly Color Joint = new(0.82f, 0.82f, 0.84f);

    // A slim ring where two pieces meet at a tile edge; half of it belongs to each piece.
    void Collar(MeshBuilder b, Vector3 at, Vector3 inward)
    {
        float r = PipeRadius, w = 0.035f;
        var profile = _d.FullCollar
            ? new List<Vector2> { new(r * 0.98f, 0f), new(r * 1.18f, 0f), new(r * 1.2f, w * 0.5f), new(r * 1.16f, w), new(r * 0.98f, w + 0.004f) }
            : new List<Vector2> { new(r * 0.98f, 0f), new(r * 1.19f, 0f), new(r * 1.17f, w), new(r * 0.98f, w + 0.004f) };
        b.Lathe(at, inward, profile, Sides, _ => Joint);
    }

    Renderer BuildStraight()
    {
        var b = new MeshBuilder();
        // One ring at each end: along a straight tube the normal stays and position and flow coordinate change
        // linearly, so rings in between would add triangles that change no pixel.
        var pts = new List<Vector3> { new(0, PipeHeight, -0.5f), new(0, PipeHeight, 0.5f) };
        b.Tube(pts, PipeRadius, Sides, PipeWhite, i => i);
        Collar(b, new Vector3(0, PipeHeight, -0.5f), Vector3.UnitZ);
        Collar(b, new Vector3(0, PipeHeight, 0.5f), -Vector3.UnitZ);
        var r = Root("Pipe Straight", b.ToTileMesh("Pipe Straight"), _pipe);
        Tint(r, r);
        return r;
    }

    Renderer BuildTurn()
    {
        var b = new MeshBuilder();
        var pts = new List<Vector3>();
        // 9° a step: at the largest tiles the chord lies within a fifth of a pixel of the arc.
        int steps = _d.TurnSteps;
        var corner = new Vector3(-0.5f, PipeHeight, -0.5f);
        for (int i = 0; i <= steps; i++)
        {
            float a = i / (float)steps * MathF.PI / 2;
            pts.Add(corner + new Vector3(0.5f * MathF.Cos(a), 0, 0.5f * MathF.Sin(a)));
        }
        b.Tube(pts, PipeRadius, Sides, PipeWhite, i => i / (float)steps);
        Collar(b, new Vector3(0, PipeHeight, -0.5f), Vector3.UnitZ);
        Collar(b, new Vector3(-0.5f, PipeHeight, 0), Vector3.UnitX);
        // Turns are mirrored for right-hand bends; the renderer culls the other face of a mirrored piece.
        var r = Root("Pipe Turn", b.ToTileMesh("Pipe Turn"), _pipe);
        Tint(r, r);
        return r;
    }

    Renderer BuildTip()
    {
        var b = new MeshBuilder();
        const float end = 0.06f;
        var pts = new List<Vector3> { new(0, PipeHeight, 0.5f), new(0, PipeHeight, end) };
        b.Tube(pts, PipeRadius, Sides, PipeWhite, i => 0.8f * i);
        Collar(b, new Vector3(0, PipeHeight, 0.5f), -Vector3.UnitZ);
        // The open head of the path: a flared nozzle rounded off, the last of it to fill.
        float r = PipeRadius;
        var head = new List<Vector2>
        {
            new(r, 0f), new(r * 1.22f, 0.025f), new(r * 1.3f, 0.06f), new(r * 1.22f, 0.095f),
            new(r * 0.95f, 0.125f), new(r * 0.55f, 0.15f), new(0f, 0.158f),
        };
        b.Lathe(new Vector3(0, PipeHeight, end), -Vector3.UnitZ, head, Sides, _ => PipeWhite, (i, _) => new Vector2(0.8f + 0.2f * i / (head.Count - 1), 0.5f));
        var root = Root("Pipe Tip", b.ToTileMesh("Pipe Tip"), _pipe);
        Tint(root, root);
        return root;
    }

    // ---- end pieces ----------------------------------------------------------------------

    static readonly Color PotLight = Color.White;
    static readonly Color PotDark = new(0.72f, 0.72f, 0.74f);

    static List<Vector2> PotProfile() =>
    [
        new(0.27f, 0f), new(0.31f, 0.03f), new(0.33f, 0.12f), new(0.35f, 0.24f), new(0.385f, 0.27f),
        new(0.39f, 0.31f), new(0.37f, 0.335f), new(0.33f, 0.335f), new(0.315f, 0.29f), new(0f, 0.29f),
    ];

    Renderer BuildEnd(string name, bool stub)
    {
        var b = new MeshBuilder();
        var profile = PotProfile();
        b.Lathe(Vector3.Zero, Vector3.UnitY, profile, RoundSides, i => i < 3 ? PotDark : PotLight);
        if (stub)
        {
            // The stub toward the linked neighbour; its water runs in from the tile edge (or out, see "_Outflow").
            var pts = new List<Vector3> { new(0, PipeHeight, 0.5f), new(0, PipeHeight, 0.3f) };
            b.Tube(pts, PipeRadius, Sides, PipeWhite, i => i);
            Collar(b, new Vector3(0, PipeHeight, 0.5f), -Vector3.UnitZ);
        }
        var root = Root(name, b.ToTileMesh(name), _pipe);

        var fountain = BuildFountain(root.Transform, out var jets, out var streams);
        var bud = BuildBud(root.Transform, out var budRenderer);
        var flower = BuildFlower(root.Transform, out var petals);
        flower.SetActive(false);

        var pc = Tint(root, root, budRenderer, petals, streams);
        pc.connected = jets;
        pc.fountain = fountain;
        pc.babyFlower = bud;
        pc.adultFlower = flower;
        return root;
    }

    // The darker rim of the soil is opaque: scaling the colour scaled its alpha too, and the rim then took on
    // whatever happened to be drawn behind it first (the pot's tinted floor or the tile).
    static readonly Color SoilRim = new(Soil.R * 0.85f, Soil.G * 0.85f, Soil.B * 0.85f);

    // The soil sits within the pot's rim, whose shadow already covers the soil's: it stays out of the shadow map.
    void AddSoil(Transform parent) => Part("Soil", parent, Disc(0.32f, 0.29f, Soil, SoilRim), _soft).CastShadows = false;

    Mesh Disc(float radius, float y, Color centre, Color edge)
    {
        var b = new MeshBuilder();
        b.Lathe(Vector3.Zero, Vector3.UnitY, [new(radius, y), new(radius * 0.6f, y + 0.004f), new(0f, y + 0.006f)], RoundSides, i => i == 0 ? edge : centre);
        return b.ToTileMesh("Disc");
    }

    /// <summary>Degrees per second the fountain's streams turn about the upright axis.</summary>
    public const float StreamSpin = 14f;

    GameObject BuildFountain(Transform parent, out Renderer jets, out Renderer streams)
    {
        var go = new GameObject("Fountain", parent);
        go.AddComponent<RotateFixed>();
        var b = new MeshBuilder();
        // Stone column: foot, shaft, a bowl on top.
        b.Lathe(Vector3.Zero, Vector3.UnitY,
        [
            new(0.11f, 0.28f), new(0.09f, 0.33f), new(0.055f, 0.37f), new(0.05f, 0.52f), new(0.065f, 0.55f),
            new(0.15f, 0.58f), new(0.175f, 0.615f), new(0.15f, 0.625f), new(0f, 0.6f),
        ], _d.ColumnSides, i => i < 2 ? new Color(0.86f, 0.85f, 0.83f) : Stone);
        Part("Column", go.Transform, b.ToTileMesh("Fountain Column"), _soft);

        var w = new MeshBuilder();
        // Water: a jet rising from the bowl, the water standing in the bowl and the pool it all lands in.
        w.Tube([new Vector3(0, 0.6f, 0), new Vector3(0, 0.82f, 0)], 0.03f, 6, Color.White, _ => 1f);
        w.Sphere(new Vector3(0, 0.83f, 0), new Vector3(0.05f, 0.045f, 0.05f), _d.Drop.Lat, _d.Drop.Lon, Color.White);
        w.Sphere(new Vector3(0, 0.615f, 0), new Vector3(0.15f, 0.02f, 0.15f), _d.Bowl.Lat, _d.Bowl.Lon, Color.White, 0.5f, 1f);
        w.Lathe(Vector3.Zero, Vector3.UnitY, [new(0.33f, 0.3f), new(0.26f, 0.306f), new(0.22f, 0.314f), new(0.18f, 0.306f), new(0f, 0.306f)], RoundSides, _ => Color.White);
        jets = Part("Water", parent, w.ToTileMesh("Fountain Water"), _water);
        jets.GameObject.AddComponent<RotateFixed>();

        // The streams spraying out and down over the bowl's rim, and a second fall from the rim into the pot.
        // They turn slowly on a child of their own, so the spin never meets the held rotation of "Water".
        var s = new MeshBuilder();
        const int arcs = 8;
        for (int a = 0; a < arcs; a++)
        {
            float ang = a * MathF.Tau / arcs;
            var dir = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
            Arc(s, dir, 0.02f, 0.83f, 0.19f, 0.6f, 0.09f, 0.024f);
            var dir2 = new Vector3(MathF.Cos(ang + MathF.PI / arcs), 0, MathF.Sin(ang + MathF.PI / arcs));
            Arc(s, dir2, 0.17f, 0.615f, 0.29f, 0.31f, 0.03f, 0.02f);
        }
        streams = Part("Streams", jets.Transform, s.ToTileMesh("Fountain Streams"), _water);
        // The upright axis of a piece is its local z (see MeshBuilder.ToTile).
        streams.GameObject.AddComponent<Rotate>().speed = new Vector3(0f, 0f, StreamSpin);
        return go;
    }

    // A falling stream from (r0, y0) out to (r1, y1), rising by `rise` first.
    void Arc(MeshBuilder w, Vector3 dir, float r0, float y0, float r1, float y1, float rise, float radius)
    {
        var pts = new List<Vector3>();
        int segments = _d.StreamSegments;
        for (int i = 0; i <= segments; i++)
        {
            float s = i / (float)segments;
            float y = y0 + (y1 - y0) * s + rise * 4f * s * (1f - s);
            pts.Add(dir * (r0 + (r1 - r0) * s) + Vector3.UnitY * y);
        }
        // A couple of pixels across at most: five sides read as round.
        w.Tube(pts, radius, _d.StreamSides, Color.White, _ => 1f);
    }

    void Stem(MeshBuilder b, float height, float bend)
    {
        var pts = new List<Vector3>();
        int segments = _d.StemSegments;
        for (int i = 0; i <= segments; i++)
        {
            float s = i / (float)segments;
            pts.Add(new Vector3(bend * MathF.Sin(s * MathF.PI), 0.29f + height * s, 0));
        }
        b.Tube(pts, 0.022f, _d.StemSides, Leaf, _ => 1f);
    }

    GameObject BuildBud(Transform parent, out Renderer bud)
    {
        var go = new GameObject("Bud", parent);
        go.AddComponent<RotateFixed>();
        AddSoil(go.Transform);
        var g = new MeshBuilder();
        Stem(g, 0.27f, 0.012f);
        g.Blade(new Vector3(0, 0.31f, 0), new Vector3(1, 0, 0.3f), 0.22f, 0.08f, 0.06f, 0.25f, Leaf, LeafLight, _d.BladeSteps, _d.BladeAcross);
        g.Blade(new Vector3(0, 0.31f, 0), new Vector3(-1, 0, -0.2f), 0.19f, 0.07f, 0.06f, 0.25f, Leaf, LeafLight, _d.BladeSteps, _d.BladeAcross);
        // Sepals cupping the bud.
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5 + 0.4f;
            g.Blade(new Vector3(0, 0.55f, 0), new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), 0.09f, 0.05f, 0.07f, 0.2f, Leaf, LeafLight, _d.SepalSteps, _d.SepalAcross);
        }
        Part("Stem", go.Transform, g.ToTileMesh("Bud Stem"), _soft);
        var b = new MeshBuilder();
        b.Sphere(new Vector3(0, 0.64f, 0), new Vector3(0.1f, 0.13f, 0.1f), _d.Bud.Lat, _d.Bud.Lon, Color.White);
        b.Sphere(new Vector3(0, 0.75f, 0), new Vector3(0.045f, 0.06f, 0.045f), _d.BudTip.Lat, _d.BudTip.Lon, Color.White);
        bud = Part("Bud Head", go.Transform, b.ToTileMesh("Bud Head"), _tinted);
        return go;
    }

    /// <summary>Degrees per second a grown flower's petals turn about the upright axis, against the streams.</summary>
    public const float PetalSpin = -9f;

    GameObject BuildFlower(Transform parent, out Renderer petals)
    {
        var go = new GameObject("Flower", parent);
        go.AddComponent<RotateFixed>();
        go.AddComponent<Bloom>();
        AddSoil(go.Transform);
        var g = new MeshBuilder();
        Stem(g, 0.33f, 0.015f);
        g.Blade(new Vector3(0, 0.31f, 0), new Vector3(1, 0, 0.3f), 0.26f, 0.09f, 0.07f, 0.25f, Leaf, LeafLight, _d.BladeSteps, _d.BladeAcross);
        g.Blade(new Vector3(0, 0.31f, 0), new Vector3(-1, 0, -0.25f), 0.23f, 0.08f, 0.07f, 0.25f, Leaf, LeafLight, _d.BladeSteps, _d.BladeAcross);
        g.Blade(new Vector3(0, 0.33f, 0), new Vector3(-0.2f, 0, 1), 0.18f, 0.065f, 0.06f, 0.25f, Leaf, LeafLight, _d.BladeSteps, _d.BladeAcross);
        Part("Stem", go.Transform, g.ToTileMesh("Flower Stem"), _soft);

        var p = new MeshBuilder();
        const float head = 0.63f;
        var inner = new Color(0.78f, 0.78f, 0.8f);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6;
            p.Blade(new Vector3(0, head, 0), new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), 0.37f, 0.17f, 0.09f, 0.22f, inner, Color.White, _d.PetalSteps, _d.PetalAcross);
        }
        for (int i = 0; i < 6; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / 6;
            p.Blade(new Vector3(0, head + 0.025f, 0), new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), 0.25f, 0.12f, 0.13f, 0.25f, inner, new Color(0.95f, 0.95f, 0.95f), _d.InnerSteps, _d.InnerAcross);
        }
        petals = Part("Petals", go.Transform, p.ToTileMesh("Petals"), _tinted);
        // Turned on their own object, as the flower they sit on holds its world rotation.
        petals.GameObject.AddComponent<Rotate>().speed = new Vector3(0f, 0f, PetalSpin);

        var c = new MeshBuilder();
        c.Sphere(new Vector3(0, head + 0.045f, 0), new Vector3(0.09f, 0.055f, 0.09f), _d.Heart.Lat, _d.Heart.Lon, new Color(1f, 0.82f, 0.25f));
        Part("Heart", go.Transform, c.ToTileMesh("Flower Heart"), _soft);
        return go;
    }
}
