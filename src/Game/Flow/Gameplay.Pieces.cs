using Bloomline.Engine;

namespace Vesk;

// The piece factory: the board never creates its pieces itself; pipe pieces are recycled through three pools.
public sealed partial class Gameplay
{
    /// <summary>A fountain piece (offered; the board does not use it).</summary>
    public Renderer? fountain;

    /// <summary>The end piece placed on both end tiles of a route.</summary>
    public Renderer? pipeTarget;

    /// <summary>The connected end piece.</summary>
    public Renderer? fountainConnected;

    /// <summary>The three pipe pieces.</summary>
    public Renderer? pipeStraight, pipeTurn, pipeTip;

    /// <summary>The floor tile.</summary>
    public Renderer? tile;

    /// <summary>Idle pipe pieces, last returned first out.</summary>
    internal readonly Stack<Renderer> straightPool = new(36), turnPool = new(36), tipPool = new(36);

    static Gameplay Current => _instance ?? throw new InvalidOperationException("No gameplay controller is loaded.");

    // Pieces not set on the component are the game's own, built in code.
    void UseDefaultPieces()
    {
        var set = PieceAssets.Default;
        fountain ??= set.Fountain;
        pipeTarget ??= set.EndPiece;
        fountainConnected ??= set.ConnectedEndPiece;
        pipeStraight ??= set.Straight;
        pipeTurn ??= set.Turn;
        pipeTip ??= set.Tip;
        tile ??= set.Tile;
    }

    /// <summary>New floor tiles under <paramref name="t"/>, created in array order.</summary>
    public static Renderer[] NewTiles(Transform t, int amount)
    {
        var asset = Current.tile!;
        var result = new Renderer[amount];
        for (int i = 0; i < amount; i++) result[i] = Instantiate(asset, t);
        return result;
    }

    /// <summary>A new fountain piece under <paramref name="t"/>.</summary>
    public static Renderer NewFountain(Transform t) => Instantiate(Current.fountain!, t);

    /// <summary>A new end piece under <paramref name="t"/>.</summary>
    public static Renderer NewPipeTarget(Transform t) => Instantiate(Current.pipeTarget!, t);

    /// <summary>A new connected end piece under <paramref name="t"/>.</summary>
    public static Renderer NewTargetConnected(Transform t) => Instantiate(Current.fountainConnected!, t);

    /// <summary>A straight pipe under <paramref name="t"/> in a colour, from the pool when it can spare one.</summary>
    public static Renderer NewPipeStraight(Transform t, Color color) => NewPipe(Current.straightPool, Current.pipeStraight!, t, color);

    /// <summary>A turn pipe under <paramref name="t"/> in a colour, from the pool when it can spare one.</summary>
    public static Renderer NewPipeTurn(Transform t, Color color) => NewPipe(Current.turnPool, Current.pipeTurn!, t, color);

    /// <summary>A tip pipe under <paramref name="t"/> in a colour, from the pool when it can spare one.</summary>
    public static Renderer NewPipeTip(Transform t, Color color) => NewPipe(Current.tipPool, Current.pipeTip!, t, color);

    /// <summary>Gives a straight pipe back to its pool.</summary>
    public static void ReturnStraight(Renderer m) => Return(Current.straightPool, m);

    /// <summary>Gives a turn pipe back to its pool.</summary>
    public static void ReturnTurn(Renderer m) => Return(Current.turnPool, m);

    /// <summary>Gives a tip pipe back to its pool.</summary>
    public static void ReturnTip(Renderer m) => Return(Current.tipPool, m);

    static Renderer NewPipe(Stack<Renderer> pool, Renderer asset, Transform t, Color color)
    {
        Renderer piece;
        // The last piece in a pool is never handed out again.
        if (pool.Count >= 2)
        {
            piece = pool.Pop();
            piece.Transform.SetParent(t, worldPositionStays: false);
            piece.GameObject.SetActive(true);
        }
        else
        {
            piece = Instantiate(asset, t);
            piece.SharedMaterial = new Material(piece.SharedMaterial!);
        }
        piece.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        piece.SharedMaterial!.Color = color;
        piece.GetComponent<PipeColor>()?.UpdateColor(color, true);
        return piece;
    }

    static void Return(Stack<Renderer> pool, Renderer m)
    {
        m.GameObject.SetActive(false);
        pool.Push(m);
    }
}
