using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Board;

/// <summary>The fountain's turning streams on both end pieces of a source.</summary>
public sealed class FountainStreamsTests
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

        var streams = Assert.Single(piece.GetComponentsInChildren<Rotate>(includeInactive: true));
        Assert.Null(streams.GetComponent<RotateFixed>());
        var water = streams.Transform.Parent!;
        Assert.NotNull(water.GetComponent<RotateFixed>());
        Assert.True(streams.GameObject.ActiveInHierarchy);

        var held = water.Rotation;
        var before = streams.Transform.Rotation;
        h.Host.Frames(60);
        var after = streams.Transform.Rotation;

        Assert.True(MathF.Abs(Quaternion.Dot(held, water.Rotation)) > 0.9999f);
        // The spin axis is the world's up, so the streams never tip over.
        Assert.True(Vector3.Dot(streams.Transform.Forward, Vector3.UnitY) > 0.9999f);
        float turned = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(before, after)))) * 180f / MathF.PI;
        Assert.Equal(PieceAssets.StreamSpin, turned, 0.5f);

        var block = new MaterialPropertyBlock();
        streams.GetComponent<Renderer>()!.GetPropertyBlock(block);
        Assert.Equal(h.Route(0).color, block.GetColor("_Color"));
    }
}
