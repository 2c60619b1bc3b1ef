/*
 * Runs two headless worlds side by side and checks which of them drives an object. Starting the
 * second makes it World.Current, so what happens later to the first one's objects has to go by
 * their own World and not by the current one. Frames are run on one host at a time, and Ticker's
 * counters show whether that host reached the object.
 */
using System.Collections;
using Bloomline.Engine;

namespace Bloomline.Tests.Engine;

/// <summary>Objects keep to the world they were made in, whichever world started last.</summary>
public sealed class WorldOwnershipTests
{
    sealed class Ticker : Component
    {
        public int Updates;
        public int Resumed;
        public bool Destroyed;
        protected override void Update() => Updates++;
        protected override void OnDestroy() => Destroyed = true;

        /// <summary>
        /// Waits before it counts, so starting the routine adds nothing to Resumed.
        /// </summary>
        public IEnumerator Tick()
        {
            while (true)
            {
                yield return null;
                Resumed++;
            }
        }
    }

    [Fact]
    public void An_object_is_updated_switched_off_and_destroyed_in_its_own_world_after_another_starts()
    {
        using var first = new EngineFixture();
        var go = new GameObject("ticker");
        var ticker = go.AddComponent<Ticker>();
        var child = new GameObject("child", go.Transform);
        var template = GameObject.CreateTemplate("template");
        first.Host.Frame();

        using var second = new EngineFixture();
        Assert.Same(second.World, World.Current);
        Assert.Same(first.World, go.World);
        Assert.Same(first.World, ticker.World);
        Assert.Same(first.World, child.World);
        Assert.Same(first.World, template.World);

        // Started while the second world is current, yet the second's frames must not resume it.
        ticker.StartCoroutine(ticker.Tick());
        second.Host.Frames(3);
        Assert.Equal(0, ticker.Resumed);
        int updates = ticker.Updates;
        first.Host.Frames(2);
        Assert.Equal(2, ticker.Resumed);
        Assert.Equal(updates + 2, ticker.Updates);

        go.SetActive(false);
        first.Host.Frame();
        Assert.Equal(updates + 2, ticker.Updates);
        go.SetActive(true);
        first.Host.Frame();
        Assert.Equal(updates + 3, ticker.Updates);

        // Destroy takes effect in a frame of the object's own world, so the second's frame leaves
        // it alone. The child goes with its parent.
        EngineObject.Destroy(go);
        second.Host.Frame();
        Assert.False(ticker.Destroyed);
        first.Host.Frame();
        Assert.True(ticker.Destroyed);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void A_copy_goes_into_the_world_of_the_parent_it_is_given()
    {
        using var first = new EngineFixture();
        var parent = new GameObject("parent");
        var template = GameObject.CreateTemplate("template");
        template.AddComponent<Ticker>();

        using var second = new EngineFixture();
        var copy = EngineObject.Instantiate(template, parent.Transform);
        Assert.Same(first.World, copy.World);
        first.Host.Frame();
        Assert.Equal(1, copy.GetComponent<Ticker>()!.Updates);
        // With no parent given, the copy goes into the current world, though its template belongs
        // to the first.
        var loose = EngineObject.Instantiate(template);
        Assert.Same(second.World, loose.World);
    }
}
