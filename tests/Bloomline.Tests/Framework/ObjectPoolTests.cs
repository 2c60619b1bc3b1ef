/*
 * Checks the order in which a pool hands out returned objects, which returns it ignores, and that
 * it can copy whole objects as well as components. Both tests load an engine scene first, then
 * spawn copies of a template through the pool.
 */
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Framework;

public sealed class ObjectPoolTests : IDisposable
{
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    public sealed class Piece : Component { public int value; }

    [Fact]
    public void Spawn_hands_back_the_last_returned_first_then_fresh_copies()
    {
        _fx.World.Scenes.Register("First", _ => new GameObject("Camera"));
        _fx.World.Scenes.LoadImmediate("First");
        var template = GameObject.CreateTemplate("Piece");
        template.AddComponent<Piece>().value = 7;
        var pool = new ObjectPool<Piece>(template.GetComponent<Piece>()!, 4);

        var a = pool.Spawn();
        var b = pool.Spawn();
        Assert.NotSame(a, b);
        Assert.Equal(7, a.value);
        Assert.False(a.GameObject.IsTemplate);
        Assert.Null(a.Transform.Parent);

        var gone = pool.Spawn();
        EngineObject.DestroyImmediate(gone.GameObject);
        // Switched off before its return, so that the check after the later Spawn shows that Spawn
        // leaves the active state as it finds it.
        a.GameObject.SetActive(false);
        pool.Despawn(a);
        pool.Despawn(b);
        pool.Despawn(null);
        pool.Despawn(gone);
        // Of the four returns two count: null and the destroyed copy are ignored. With b returned
        // after a, b comes out first, then a, and the third Spawn has to deliver a copy that is
        // neither.
        Assert.Equal(2, pool.InactiveCount);
        Assert.Same(b, pool.Spawn());
        Assert.Same(a, pool.Spawn());
        Assert.False(a.GameObject.ActiveSelf);
        var fresh = pool.Spawn();
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
    }

    [Fact]
    public void Object_templates_are_copied_as_objects()
    {
        _fx.World.Scenes.Register("First", _ => new GameObject("Camera"));
        _fx.World.Scenes.LoadImmediate("First");
        var template = GameObject.CreateTemplate("Tile");
        new GameObject("Child", template.Transform);
        var pool = new ObjectPool<GameObject>(template, 0);
        var copy = pool.Spawn();
        Assert.NotSame(template, copy);
        Assert.Equal("Child", copy.Transform.GetChild(0).GameObject.Name);
    }
}
