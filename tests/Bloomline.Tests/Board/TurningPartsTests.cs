using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Board;

/// <summary>The turning parts of the end pieces: a fountain's streams and a grown flower's petals.</summary>
public sealed class TurningPartsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the connected piece is turned toward its neighbour while the streams spin
    public void StreamsTurnAboutTheUprightWhileTheirWaterIsHeld(bool connect)
    {
        using var h = new BoardHarness("Pair2");
        var end = h.Tile(0, 0);
        if (connect)
        {
            end.current.next = h.Tile(1, 0);
            end.UpdateDisplay();
            h.Host.Frame();
        }
        var piece = connect ? end.connected! : end.fountain!;
        Assert.True(piece.GameObject.ActiveInHierarchy);

        var streams = piece.GetComponentsInChildren<Rotate>(includeInactive: true).Single(r => r.GameObject.ActiveInHierarchy);
        Assert.Equal("Streams", streams.GameObject.Name);
        AssertTurnsBelowAHeldParent(h, streams, PieceAssets.StreamSpin);
    }

    [Fact]
    public void AGrownFlowersPetalsTurnWhileTheFlowerIsHeld()
    {
        using var h = new BoardHarness("Pair2");
        var piece = h.Tile(1, 1).fountain!;
        piece.GetComponent<PipeColor>()!.Active();
        h.Host.Frame();
        var petals = piece.GetComponentsInChildren<Rotate>(includeInactive: true).Single(r => r.GameObject.ActiveInHierarchy);
        Assert.Equal("Petals", petals.GameObject.Name);
        AssertTurnsBelowAHeldParent(h, petals, PieceAssets.PetalSpin);
    }

    [Fact]
    public void AFountainsJetsTakeTheRouteColour()
    {
        using var h = new BoardHarness("Pair2");
        var jets = h.Tile(0, 0).fountain!.GetComponent<PipeColor>()!.connected!;
        Assert.True(jets.GameObject.ActiveInHierarchy);
        var block = new MaterialPropertyBlock();
        jets.GetPropertyBlock(block);
        Assert.Equal(h.Route(0).color, block.GetColor("_Color"));
    }

    // One second of play turns the part by its rate about the world's up; the parent's held rotation never moves,
    // and the part keeps the route's tint.
    static void AssertTurnsBelowAHeldParent(BoardHarness h, Rotate part, float degreesPerSecond)
    {
        Assert.Null(part.GetComponent<RotateFixed>());
        var holder = part.Transform.Parent!;
        Assert.NotNull(holder.GetComponent<RotateFixed>());

        var held = holder.Rotation;
        var before = part.Transform.Rotation;
        h.Host.Frames(60);
        var after = part.Transform.Rotation;

        Assert.True(MathF.Abs(Quaternion.Dot(held, holder.Rotation)) > 0.9999f);
        // The spin axis is the world's up, so the part never tips over.
        Assert.True(Vector3.Dot(part.Transform.Forward, Vector3.UnitY) > 0.9999f);
        float turned = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(before, after)))) * 180f / MathF.PI;
        Assert.Equal(MathF.Abs(degreesPerSecond), turned, 0.5f);
        // The rate's sign is the way round it turns (streams and petals turn opposite ways).
        var swing = Vector3.Dot(Vector3.Cross(Vector3.Transform(Vector3.UnitX, before), Vector3.Transform(Vector3.UnitX, after)), part.Transform.Forward);
        Assert.Equal(MathF.Sign(degreesPerSecond), MathF.Sign(swing));

        var block = new MaterialPropertyBlock();
        part.GetComponent<Renderer>()!.GetPropertyBlock(block);
        Assert.Equal(h.Route(0).color, block.GetColor("_Color"));
    }
}
