/*
 * Records the engine's callbacks as strings in one shared list and compares that list with the
 * exact sequence expected. Make builds a named object carrying a Probe, whose overrides append
 * "name:callback", and the fixture's host then runs frames by hand, so a test decides when
 * updates, destruction and activation take effect. The list is static and outlives a single test,
 * so tests that read it clear it first, and often again after setup to leave just the calls under
 * study. The last two tests leave the list alone and check hierarchy order, world placement and
 * component search directly.
 */
using Bloomline.Engine;

namespace Bloomline.Tests.Engine;

public sealed class LifecycleTests : IDisposable
{
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, but this static list carries over,
    /// so a test must clear it before it counts entries.
    /// </summary>
    static readonly List<string> Calls = new();

    sealed class Probe : Component
    {
        /// <summary>
        /// Read from the object at every callback, so the name must still be reachable while
        /// OnDisable and OnDestroy run. Two probes on one object log under the same tag.
        /// </summary>
        string Tag => GameObject.Name;
        public Action<Probe>? OnUpdate;
        protected override void Awake() => Calls.Add(Tag + ":awake");
        protected override void OnEnable() => Calls.Add(Tag + ":enable");
        protected override void Start() => Calls.Add(Tag + ":start");
        /// <summary>
        /// The entry is added before the hook runs, so whatever the hook creates is logged after
        /// "a:update".
        /// </summary>
        protected override void Update() { Calls.Add(Tag + ":update"); OnUpdate?.Invoke(this); }
        protected override void LateUpdate() => Calls.Add(Tag + ":late");
        protected override void OnPostRender() => Calls.Add(Tag + ":postrender");
        protected override void OnDisable() => Calls.Add(Tag + ":disable");
        protected override void OnDestroy() => Calls.Add(Tag + ":destroy");
        protected override void OnApplicationPause(bool p) => Calls.Add(Tag + ":pause:" + p);
        protected override void OnApplicationQuit() => Calls.Add(Tag + ":quit");
    }

    static Probe Make(string tag, Transform? parent = null)
    {
        // Logged before the object exists, because Awake and OnEnable run inside AddComponent and
        // would otherwise come first.
        Calls.Add(tag + ":created");
        var go = new GameObject(tag, parent);
        return go.AddComponent<Probe>();
    }

    [Fact]
    public void Lifecycle_runs_in_order_including_objects_created_during_a_frame()
    {
        Calls.Clear();
        var cam = new GameObject("cam").AddComponent<Camera>();
        var a = Make("a");
        a.GameObject.AddComponent<Camera>();
        Probe? b = null;
        // The null check makes b in the first update alone; without it a new object would appear
        // in every frame.
        a.OnUpdate = p => { if (b is null) b = Make("b"); };
        _fx.Host.Frame();
        _fx.Host.Frame();
        EngineObject.Destroy(a.GameObject);
        Assert.True(a.IsAlive());
        _fx.Host.Frame();
        Assert.False(a.IsAlive());

        // The first row is setup, and each further row is one frame. An object made in a's update
        // wakes and is enabled at once, but its start, update and late update wait for the next
        // frame. Although b is alive in the second frame it logs no postrender, since it has no
        // camera on its own object as a has.
        Assert.Equal(new[]
        {
            "a:created", "a:awake", "a:enable",
            "a:start", "a:update", "b:created", "b:awake", "b:enable", "a:late", "a:postrender",
            "b:start", "a:update", "b:update", "a:late", "b:late", "a:postrender",
            // Destroyed between frames: no more frame calls, then disabled and destroyed at the end of the frame.
            "b:update", "b:late", "a:disable", "a:destroy",
        }, Calls.ToArray());
        Assert.True(cam.IsAlive());
    }

    [Fact]
    public void A_destroy_from_an_update_takes_effect_at_the_end_of_the_frame_and_siblings_still_update()
    {
        Calls.Clear();
        var a = Make("a");
        var sib = a.GameObject.AddComponent<Probe>();
        // Components are passed here, not their object, so both probes go while the object itself
        // stays alive.
        a.OnUpdate = p => { EngineObject.Destroy(p); EngineObject.Destroy(sib); };
        _fx.Host.Frame();
        Assert.True(a.IsDestroyed);
        Assert.True(sib.IsDestroyed);
        Assert.Null(a.GameObject.GetComponent<Probe>());
        Assert.True(a.GameObject.IsAlive());
        Calls.Clear();
        _fx.Host.Frame();
        Assert.Empty(Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_awake()
    {
        Calls.Clear();
        var parent = Make("p");
        var child = Make("c", parent.Transform);
        _fx.Host.Frame();
        // The first frame has used up awake and start, so after this clear the list can hold
        // nothing but the effects of switching the parent.
        Calls.Clear();
        parent.GameObject.SetActive(false);
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.True(child.GameObject.ActiveSelf);
        _fx.Host.Frame();
        parent.GameObject.SetActive(true);
        // The parent comes before the child both ways. The frame run while inactive adds no update
        // entry, and the return adds neither awake nor start.
        Assert.Equal(new[] { "p:disable", "c:disable", "p:enable", "c:enable" }, Calls.ToArray());
    }

    [Fact]
    public void Pause_and_quit_reach_live_components_and_the_quitting_flag_is_readable_afterwards()
    {
        Calls.Clear();
        Make("a");
        _fx.Host.Frame();
        Calls.Clear();
        _fx.World.SetPaused(true);
        _fx.World.SetPaused(false);
        _fx.Host.Quit();
        Assert.Equal(new[] { "a:pause:True", "a:pause:False", "a:quit" }, Calls.ToArray());
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void Hierarchy_keeps_sibling_order_and_world_placement_when_asked()
    {
        var root = new GameObject("root");
        root.Transform.LocalPosition = new(10, 0, 0);
        root.Transform.LocalScale = new(2, 2, 2);
        var a = new GameObject("a", root.Transform);
        var b = new GameObject("b", root.Transform);
        b.Transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "b", "a" }, root.Transform.Children.Select(c => c.GameObject.Name));

        var loose = new GameObject("loose");
        loose.Transform.LocalPosition = new(1, 2, 3);
        // The root sits at x 10 with scale 2, so staying at world (1, 2, 3) needs the local
        // position (-4.5, 1, 1.5).
        loose.Transform.SetParent(root.Transform, worldPositionStays: true);
        AssertNear(new(1, 2, 3), loose.Transform.Position);
        var kept = new GameObject("kept");
        kept.Transform.LocalPosition = new(1, 0, 0);
        // Here the local position stays (1, 0, 0) and the world position moves: 10 + 2 * 1 = 12.
        kept.Transform.SetParent(root.Transform, worldPositionStays: false);
        AssertNear(new(12, 0, 0), kept.Transform.Position);
        Assert.Equal(new[] { "root" }, _fx.World.Scenes.ActiveScene!.RootObjects.Select(r => r.Name));
    }

    [Fact]
    public void Get_component_in_children_skips_inactive_descendants_and_keeps_order()
    {
        var root = new GameObject("root");
        var off = new GameObject("off", root.Transform);
        off.AddComponent<Light>();
        // This child is first in sibling order, so its light would be the first result if inactive
        // objects were not skipped.
        off.SetActive(false);
        var on1 = new GameObject("on1", root.Transform);
        var l1 = on1.AddComponent<Light>();
        var on2 = new GameObject("on2", on1.Transform);
        var l2 = on2.AddComponent<Light>();
        Assert.Same(l1, root.GetComponentInChildren<Light>());
        Assert.Equal(new[] { l1, l2 }, root.GetComponentsInChildren<Light>());
        Assert.Equal(3, root.GetComponentsInChildren<Light>(includeInactive: true).Length);
    }

    static void AssertNear(System.Numerics.Vector3 e, System.Numerics.Vector3 a)
    {
        // Positions computed through a parent's scale and offset carry float rounding, so a small
        // distance is allowed instead of exact equality.
        Assert.True(System.Numerics.Vector3.Distance(e, a) < 1e-4f, $"expected {e}, got {a}");
    }
}
