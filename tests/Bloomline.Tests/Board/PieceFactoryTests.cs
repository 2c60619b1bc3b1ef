/*
 * Exercises the static piece makers on Gameplay, the colouring helpers and the RotateFixed part on
 * real harness boards. Pieces are requested under a tile's transform, returned to a pool and
 * requested again, which shows what reuse resets and what it keeps. The colour tests separate two
 * routes for a tint: a material owned by one piece, and a property block set on one renderer.
 */
using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Board;

/// <summary>The piece factory's pools and the piece components.</summary>
public sealed class PieceFactoryTests
{
    [Fact]
    public void APoolReusesPiecesOnlyFromTheSecondOneReturned()
    {
        using var h = new BoardHarness("Open3");
        var parent = h.Tile(0, 0).transform!;
        var a = Gameplay.NewPipeStraight(parent, Color.Red);
        var b = Gameplay.NewPipeStraight(parent, Color.Red);
        // The pool now holds only a, and the next request still makes a new piece: a lone pooled
        // piece is not handed out. Once b is returned as well the pool holds two, so the request
        // for d gets b and leaves one behind.
        Gameplay.ReturnStraight(a);
        Assert.False(a.GameObject.ActiveSelf);
        var c = Gameplay.NewPipeStraight(parent, Color.Blue);
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        // Turned before its return so that the check on d can tell a kept rotation from a reset
        // one.
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Gameplay.ReturnStraight(b);
        var other = h.Tile(1, 1).transform!;
        var d = Gameplay.NewPipeStraight(other, Color.Green);
        Assert.Same(b, d);
        Assert.True(d.GameObject.ActiveSelf);
        Assert.Same(other, d.Transform.Parent);
        Assert.Equal(Vector3.Zero, d.Transform.LocalPosition);
        Assert.Equal(90f, d.Transform.LocalEulerAngles.Z, 3); // kept; the caller turns it again
        Assert.Equal(Color.Green, d.SharedMaterial!.Color);
        Assert.Single(h.Gameplay!.straightPool);
    }

    [Fact]
    public void EachNewPipeHasItsOwnMaterialAndNoTilesAreMadeForZero()
    {
        using var h = new BoardHarness("Open3");
        var t = h.Tile(0, 0).transform!;
        var a = Gameplay.NewPipeTurn(t, Color.Red);
        var b = Gameplay.NewPipeTurn(t, Color.Blue);
        Assert.NotSame(a.SharedMaterial, b.SharedMaterial);
        Assert.NotSame(PieceAssets.Default.Turn.SharedMaterial, a.SharedMaterial);
        Assert.Empty(Gameplay.NewTiles(t, 0));
    }

    [Fact]
    public void PipeColorWithoutFlowersOrEndPartsOnlyTints()
    {
        using var h = new BoardHarness("Open3");
        var tip = Gameplay.NewPipeTip(h.Tile(0, 0).transform!, Color.Red);
        var pc = tip.GetComponent<PipeColor>()!;
        Assert.Null(pc.adultFlower);
        // This tip has no flowers, so both calls must cope with the missing parts and, as the last
        // assertion shows, leave the tip itself active.
        pc.Active();
        pc.Deative();
        pc.UpdateColor(Color.Blue, false);
        var block = new MaterialPropertyBlock();
        tip.GetPropertyBlock(block);
        Assert.Equal(Color.Blue, block.GetColor("_Color"));
        Assert.True(tip.GameObject.ActiveSelf);
    }

    [Fact]
    public void TwoRenderersSharingAMaterialShowTwoColours()
    {
        using var h = new BoardHarness("Open3");
        // Both renderers keep this one material. Each tint goes into the renderer's own property
        // block, so the material must still be white at the end; a tint written to the material
        // would recolour both.
        var shared = new Material(Shader.Find("Standard"));
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        VeskUtils.SetInstacingColor(a, Color.Red);
        VeskUtils.SetInstacingColor(b, Color.Blue);
        VeskUtils.SetInstacingColor(b, Color.Green); // replaces, does not add
        Assert.Equal(Color.Red, a.PropertyBlock!.GetColor("_Color"));
        Assert.Equal(Color.Green, b.PropertyBlock!.GetColor("_Color"));
        Assert.Equal(Color.White, shared.Color);
    }

    [Fact]
    public void ACopiedMaterialKeepsItsOwnValues()
    {
        var a = new Material(Shader.Find("Standard"));
        a.SetFloat("_Progress", 0.25f);
        // The copy is taken after 0.25 is set and before either side changes again, so later
        // writes to one must not show in the other, in floats or in colour.
        var b = new Material(a);
        b.SetFloat("_Progress", 0.75f);
        a.Color = Color.Red;
        Assert.Equal(0.25f, a.GetFloat("_Progress"));
        Assert.Equal(0.75f, b.GetFloat("_Progress"));
        Assert.Equal(Color.White, b.Color);
    }

    [Fact]
    public void RotateFixedHoldsItsWorldRotationWhileThePieceTurns()
    {
        using var h = new BoardHarness("Pair2");
        var end = h.Tile(0, 0);
        // The search includes inactive objects, since the connected piece may not be showing
        // before the tile gets a neighbour.
        var part = end.connected!.GetComponentsInChildren<RotateFixed>(includeInactive: true)[0];
        var before = part.Transform.Rotation;
        end.current.next = h.Tile(1, 0);
        end.UpdateDisplay();
        h.Host.Frame();
        var after = part.Transform.Rotation;
        // A quaternion and its negative describe the same rotation, hence the absolute value. The
        // check after this one proves that the piece really turned by 90 degrees; without it a
        // piece that never moved would pass.
        Assert.True(MathF.Abs(Quaternion.Dot(before, after)) > 0.9999f);
        Assert.Equal(90f, end.connected.Transform.LocalEulerAngles.Z, 3);
    }
}
