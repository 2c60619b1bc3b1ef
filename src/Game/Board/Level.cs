using System.Numerics;
using Plane = Bloomline.Engine.Plane;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The board of one level: its design data (size, routes, camera focal length, hint timing), the tiles it
/// builds from pieces of the piece factory, and the tile under a grid position or a screen point.
/// Drawing, display, water and hints are further parts of this class.
/// </summary>
public sealed partial class Level : Component
{
    /// <summary>Tiles per side.</summary>
    public int size = 5;

    /// <summary>The routes in design order; every pass over the routes goes in this order.</summary>
    public Route[] routes = [];

    /// <summary>Focal length given to the game camera.</summary>
    public float focalLength = 50f;

    /// <summary>Idle time before an automatic hint, in seconds.</summary>
    public float timeShowHint = 5f;

    /// <summary>Stored with the level; nothing reads it.</summary>
    public float timeShowNextHint = 2f;

    internal float timeTemp;
    internal bool showHint = true;
    internal Tile[] tiles = [];
    internal Plane plane;
    internal int min, max;
    internal Vector3 touchPos;
    internal bool hintLoop;

    /// <summary>True while a hint fills routes; input is ignored then.</summary>
    public bool InHint;

    internal List<Tile> hintTiles = new();
    internal Tile? touchedTile;
    internal Route? currentRoute;

    /// <summary>Tiles per side.</summary>
    public int Size => size;

    /// <summary>Focal length for the game camera.</summary>
    public float FocalLength => focalLength;

    /// <summary>Lowest grid coordinate on both axes.</summary>
    public int Min => min;

    /// <summary>Highest grid coordinate on both axes.</summary>
    public int Max => max;

    /// <summary>All tiles, row by row from the lowest y.</summary>
    public IReadOnlyList<Tile> Tiles => tiles;

    /// <summary>The route being drawn, or null.</summary>
    public Route? CurrentRoute => currentRoute;

    /// <summary>The tile at the head of the path being drawn, or null.</summary>
    public Tile? TouchedTile => touchedTile;

    /// <summary>Lowest grid coordinate of a board of n tiles per side (the fraction dropped toward zero).</summary>
    public static int MinOf(int n) => (1 - n) / 2;

    /// <summary>Builds the board: tiles, their neighbours and the end pieces of every route.</summary>
    public void Init()
    {
        int n = size;
        var tileRenderers = Gameplay.NewTiles(Transform, n * n);
        tiles = new Tile[n * n];
        min = MinOf(n);
        max = min + n - 1;
        int j = 0;
        for (int y = min; y <= max; y++)
            for (int x = min; x <= max; x++)
            {
                var t = tileRenderers[j].Transform;
                t.LocalPosition = new Vector3(x, 0, y);
                var tile = new Tile(new Vector2Int(x, y));
                tile.Init(t);
                tiles[j] = tile;
                j++;
            }
        var found = new List<Tile>(4);
        foreach (var tile in tiles)
        {
            found.Clear();
            int x = tile.position.X, y = tile.position.Y;
            AddIfAny(found, GetTileSafe(x + 1, y));
            AddIfAny(found, GetTileSafe(x - 1, y));
            AddIfAny(found, GetTileSafe(x, y + 1));
            AddIfAny(found, GetTileSafe(x, y - 1));
            tile.neighbors = found.ToArray();
        }
        foreach (var route in routes)
        {
            GetTile(route.src).InitEnd(route);
            GetTile(route.des).InitEnd(route);
        }
        plane = new Plane(Vector3.UnitY, 0f);
    }

    static void AddIfAny(List<Tile> into, Tile? t)
    {
        if (t is not null) into.Add(t);
    }

    /// <summary>The tile at a grid position; both coordinates must lie in [min, max].</summary>
    public Tile GetTile(int x, int y) => tiles[(x - min) + size * (y - min)];

    /// <summary>The tile at a grid position; the position must lie on the board.</summary>
    public Tile GetTile(Vector2Int p) => GetTile(p.X, p.Y);

    /// <summary>The tile at a grid position, or null off the board.</summary>
    public Tile? GetTileSafe(int x, int y) => x < min || x > max || y < min || y > max ? null : GetTile(x, y);

    /// <summary>The tile under a screen point (pixels, origin bottom-left), or null off the board.</summary>
    public Tile? GetTile(Vector3 screenPoint)
    {
        var camera = Gameplay.Instance?.Camera;
        if (camera is null) return null;
        var ray = camera.ScreenPointToRay(screenPoint);
        if (!plane.Raycast(ray, out float enter)) return null;
        var hit = ray.GetPoint(enter);
        if (!(MathF.Abs(hit.X) < 1e6f && MathF.Abs(hit.Z) < 1e6f)) return null;
        return GetTileSafe(Nearest(hit.X), Nearest(hit.Z));
    }

    /// <summary>The grid coordinate of a board coordinate: the nearest integer, exact halves to the even one.</summary>
    internal static int Nearest(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
}
