/*
 * Checks how Singleton finds, creates and retires the one instance of a component type. The nested
 * types give each scenario a type of its own: one created on request, one placed in a scene, and
 * one whose Awake is slow enough to expose a race. Scenes are registered on the fixture's world
 * and loaded before the first request. Instances and shutdown state are tracked per type, so the
 * tests avoid mixing up scenarios by choosing the type they ask for.
 */
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Framework;

public sealed class SingletonTests : IDisposable
{
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    public sealed class OnDemand : Singleton<OnDemand> { }

    public sealed class Placed : Singleton<Placed> { }

    public sealed class Slow : Singleton<Slow>
    {
        /// <summary>
        /// Counts Awake calls across threads, hence the interlocked increment. Being static it
        /// outlives a fixture, so the test that uses it sets it to zero first.
        /// </summary>
        internal static int Created;
        protected override void Awake()
        {
            Interlocked.Increment(ref Created);
            // Widens the window in which a second first request could slip in.
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// A format string filled with the short type name. The plus sign is how the runtime's full
    /// name joins a nested type to its outer type.
    /// </summary>
    const string Warning = "[Singleton] Instance 'Bloomline.Tests.Framework.SingletonTests+{0}' already destroyed. Returning null.";

    [Fact]
    public void A_type_in_no_scene_is_created_once_named_after_its_full_name_and_survives_scene_loads()
    {
        _fx.World.Scenes.Register("First", _ => new GameObject("Camera"));
        _fx.World.Scenes.Register("Second", _ => new GameObject("Other"));
        _fx.World.Scenes.LoadImmediate("First");
        var a = OnDemand.Instance;
        var b = OnDemand.Instance;
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(typeof(OnDemand).FullName + " (Singleton)", a!.GameObject.Name);

        var first = _fx.World.Scenes.GetSceneByName("First")!;
        _fx.World.Scenes.LoadAdditiveAsync("Second");
        _fx.World.Scenes.UnloadAsync(first);
        // The load and unload are asynchronous, so frames must run before the instance can be said
        // to have outlived the first scene.
        _fx.Host.Frames(2);
        Assert.True(a.IsAlive());
        Assert.Same(a, OnDemand.Instance);
    }

    public static TheoryData<string> ShutdownCases => new() { "quit", "placed component destroyed with its scene" };

    [Theory]
    [MemberData(nameof(ShutdownCases))]
    public void After_shutdown_every_request_answers_null_with_the_warning(string how)
    {
        _fx.World.Scenes.Register("First", _ => new GameObject("Camera"));
        _fx.World.Scenes.Register("Holder", _ => new GameObject("Holder").AddComponent<Placed>());
        _fx.World.Scenes.LoadImmediate("First");
        _fx.World.Scenes.LoadAdditiveAsync("Holder");
        _fx.Host.Frame();
        var placed = Placed.Instance;
        Assert.NotNull(placed);
        Assert.Equal("Holder", placed!.GameObject.Name);
        // A placed component stays in its own scene instead of moving to the persistent one. The
        // second shutdown case depends on this, since unloading Holder must destroy it.
        Assert.NotEqual(_fx.World.Scenes.GetSceneByName("DontDestroyOnLoad"), placed.GameObject.Scene);

        if (how == "quit") _fx.Host.Quit();
        else
        {
            _fx.World.Scenes.UnloadAsync(placed.GameObject.Scene!);
            _fx.Host.Frames(2);
            Assert.False(placed.IsAlive());
        }
        // Clears what setup and shutdown logged, so the two warnings below can come only from the
        // two requests that follow.
        Log.ClearRecent();
        Assert.Null(Placed.Instance);
        Assert.Null(Placed.Instance);
        var warnings = EngineFixture.Logged(LogLevel.Warning);
        Assert.Equal([string.Format(Warning, "Placed"), string.Format(Warning, "Placed")], warnings);
        // After quitting the placed component is still there; the answer is null all the same.
        Assert.Equal(how == "quit", placed.IsAlive());
        // The rule is per type.
        Assert.NotNull(OnDemand.Instance);
    }

    [Fact]
    public void Two_simultaneous_first_requests_from_two_threads_get_one_instance()
    {
        Slow.Created = 0;
        _fx.World.Scenes.Register("First", _ => new GameObject("Camera"));
        _fx.World.Scenes.LoadImmediate("First");
        // The barrier holds each thread until both have arrived, so the requests start nearly
        // together. Each thread writes its own slot of results, and the joins finish before the
        // slots are read.
        using var gate = new Barrier(2);
        var results = new Slow?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            gate.SignalAndWait();
            results[i] = Slow.Instance;
        })).ToArray();
        foreach (var t in threads) t.Start();
        // The time limit turns a deadlock between the two requests into a failed assertion instead
        // of a hung run.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        Assert.NotNull(results[0]);
        Assert.Same(results[0], results[1]);
        Assert.Equal(1, Slow.Created);
        // Equal references would not reveal a stray second object, so the world itself is searched
        // for the name given to created singletons.
        var all = new List<GameObject>();
        _fx.World.CollectAll(all);
        Assert.Single(all, g => g.Name.EndsWith("+Slow (Singleton)", StringComparison.Ordinal));
    }
}
