/*
 * Exercises engine services through a fresh fixture per test: copying templates, loading and
 * unloading scenes, stored settings, object lifetime, the primary pointer, rotations, camera
 * projection, curves and sliders. Holder and Record give the copy tests one field for each kind of
 * value that copying must treat differently. Effects that wait for a frame, such as scene loads,
 * destruction and input, are checked before and after a call to Host.Frame. The geometry tests
 * compare results with values worked out by hand or with a round trip.
 */
using System.Numerics;
using Bloomline.Engine;

namespace Bloomline.Tests.Engine;

public sealed class SceneAndStorageTests : IDisposable
{
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// A plain object held by a component. Copies must get their own instance, with the Link inside
    /// it pointed at the copied child.
    /// </summary>
    [Serializable]
    public sealed class Record { public int Value; public GameObject? Link; }

    sealed class Holder : Component
    {
        public int Number;
        public GameObject? Inside;
        public Light? InsideLight;
        public GameObject? Outside;
        public List<GameObject> Many = new();
        public Record Data = new();
        /// <summary>
        /// Counts wake-ups, so a test can tell a template, which stays at 0, from a live copy,
        /// which reaches 1.
        /// </summary>
        public int AwakeCount;
        protected override void Awake() => AwakeCount++;
    }

    [Fact]
    public void Instantiate_copies_settings_and_remaps_references_inside_the_tree()
    {
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("Piece");
        var child = new GameObject("Child", template.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var light = child.AddComponent<Light>();
        light.Intensity = 0.25f;
        var h = template.AddComponent<Holder>();
        h.Number = 7;
        h.Inside = child;
        h.InsideLight = light;
        h.Outside = outside;
        h.Many.Add(child);
        h.Data = new Record { Value = 3, Link = child };
        // Adding a component to a template does not wake it. The copy therefore starts from 0, and
        // the 1 expected below is its own single Awake.
        Assert.Equal(0, h.AwakeCount);

        var parent = new GameObject("parent");
        var copy = EngineObject.Instantiate(template, parent.Transform);
        var hc = copy.GetComponent<Holder>()!;
        var childCopy = copy.Transform.GetChild(0).GameObject;
        Assert.Equal(7, hc.Number);
        // References to objects within the template's tree must lead to their counterparts in the
        // copy. A reference left on the template's child would let a change to one piece reach all
        // others.
        Assert.Same(childCopy, hc.Inside);
        Assert.Same(childCopy.GetComponent<Light>(), hc.InsideLight);
        Assert.Equal(0.25f, hc.InsideLight!.Intensity);
        // An object outside the tree has no counterpart, so the copy refers to the same one.
        Assert.Same(outside, hc.Outside);
        Assert.Same(childCopy, hc.Many[0]);
        // The list and the record are new instances, so adding to or changing one holder's data
        // leaves the other alone.
        Assert.NotSame(h.Many, hc.Many);
        Assert.NotSame(h.Data, hc.Data);
        Assert.Equal(3, hc.Data.Value);
        Assert.Same(childCopy, hc.Data.Link);
        Assert.Equal(new Vector3(1, 2, 3), childCopy.Transform.LocalPosition);
        Assert.Equal(1, hc.AwakeCount);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.True(template.IsTemplate);
        Assert.False(copy.IsTemplate);
    }

    [Fact]
    public void A_template_copied_on_another_thread_stays_a_template_with_its_own_inside()
    {
        var template = GameObject.CreateTemplate("Piece");
        var child = new GameObject("Child", template.Transform);
        var h = template.AddComponent<Holder>();
        h.Inside = child;
        h.Many.Add(child);
        h.Data.Value = 3;
        GameObject? copy = null;
        var worker = new Thread(() => copy = EngineObject.CopyTemplate(template));
        worker.Start();
        // Waiting for the thread to end ensures that the copy is complete and visible here before
        // it is read.
        worker.Join();
        Assert.NotNull(copy);
        Assert.True(copy.IsTemplate);
        Assert.True(copy.Transform.GetChild(0).GameObject.IsTemplate);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Same(copy.Transform.GetChild(0).GameObject, ch.Inside);
        Assert.Equal([ch.Inside!], ch.Many);
        Assert.NotSame(h.Data, ch.Data);
        Assert.Equal(3, ch.Data.Value);
        // A template's copy takes no part in the frame: nothing woke.
        Assert.Equal(0, ch.AwakeCount);
        // Objects in a scene are refused; the method takes templates only.
        Assert.Throws<ArgumentException>(() => EngineObject.CopyTemplate(new GameObject("in the scene")));
    }

    /// <summary>
    /// Made by the Extra scene alone, so finding one shows that the scene's builder has run.
    /// </summary>
    sealed class Marker : Component { }

    [Fact]
    public void An_additive_load_completes_on_a_later_frame_and_raises_the_loaded_notification()
    {
        var scenes = _fx.World.Scenes;
        scenes.Register("Main", s => new GameObject("main root"));
        scenes.Register("Extra", s => new GameObject("extra root").AddComponent<Marker>());
        // Main is loaded before the handler below is added, so it does not appear in the
        // notifications.
        scenes.LoadImmediate("Main");
        var loaded = new List<(string, int)>();
        scenes.SceneLoaded += s => loaded.Add((s.Name, Time.FrameCount));
        _fx.Host.Frame();
        var op = scenes.LoadAdditiveAsync("Extra")!;
        // The frame number at the request. The notification must carry the next one, which shows
        // that the load finished in the following frame and not inside the call.
        int requested = Time.FrameCount;
        Assert.False(op.IsDone);
        // The builder has not run yet, so nothing of the new scene can be found.
        Assert.Null(EngineObject.FindObjectOfType<Marker>());
        _fx.Host.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(new[] { ("Extra", requested + 1) }, loaded);
        Assert.NotNull(EngineObject.FindObjectOfType<Marker>());
        Assert.Equal(new[] { "Main", "Extra" }, scenes.Loaded.Select(s => s.Name));

        var extra = op.Scene!;
        var kept = extra.RootObjects[0];
        var persistent = new GameObject("persist");
        EngineObject.DontDestroyOnLoad(persistent);
        scenes.UnloadAsync(extra);
        _fx.Host.Frame();
        // The unload was requested before the frame and is complete after it. The scene's root is
        // gone, while the object marked to persist lives on.
        Assert.False(kept.IsAlive());
        Assert.True(persistent.IsAlive());
        // A name that was not registered gives null instead of an operation, so callers must check
        // before using the result.
        Assert.Null(scenes.LoadAdditiveAsync("Nowhere"));
    }

    [Fact]
    public void Stored_settings_survive_a_restart_and_an_unreadable_file_counts_as_empty()
    {
        PlayerPrefs.SetInt("OPTION_SFX", 0);
        PlayerPrefs.SetFloat("tunning_speed", 1.25f);
        PlayerPrefs.SetString("name", "fern");
        _fx.Restart();
        // The fallback 1 differs from the stored 0, so a lost setting would show up.
        Assert.Equal(0, PlayerPrefs.GetInt("OPTION_SFX", 1));
        Assert.Equal(1.25f, PlayerPrefs.GetFloat("tunning_speed"));
        Assert.Equal("fern", PlayerPrefs.GetString("name"));
        Assert.Equal(5, PlayerPrefs.GetInt("missing", 5));
        // Saving must leave no temporary file behind in the data folder.
        Assert.Empty(Directory.GetFiles(_fx.DataPath, "*.tmp"));

        File.WriteAllText(Path.Combine(_fx.DataPath, StoredSettings.FileName), "{ not json");
        _fx.Restart();
        // Cleared after the restart, so the single warning counted below comes from the reads. Two
        // reads fall back to their defaults, yet the broken file is reported once.
        Log.ClearRecent();
        Assert.Equal(1, PlayerPrefs.GetInt("OPTION_SFX", 1));
        Assert.Equal(1, PlayerPrefs.GetInt("OTHER", 1));
        Assert.Single(EngineFixture.Logged(LogLevel.Warning));
    }

    [Fact]
    public void A_destroyed_object_is_told_from_a_live_one()
    {
        var go = new GameObject("x");
        var light = go.AddComponent<Light>();
        EngineObject? none = null;
        // The object itself is tested as a bool: null and destroyed objects count as false, a live
        // one as true.
        Assert.True(go);
        Assert.False(none);
        EngineObject.Destroy(go);
        // Destroy just marks the object. It stays alive until the frame has run, and then its
        // components die with it.
        Assert.True(go.IsDestroyPending && go.IsAlive());
        _fx.Host.Frame();
        Assert.False(go);
        Assert.False(light.IsAlive());
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Primary_pointer_reports_press_hold_and_release_and_prefers_the_first_touch()
    {
        // The local variable is the world's input state, used to inject touches, while the static
        // Input is what game code reads.
        var input = _fx.World.Input;
        _fx.Host.PointerDown(new Vector2(10, 20));
        _fx.Host.Frame();
        Assert.True(Input.PointerDown && Input.PointerHeld && !Input.PointerUp);
        _fx.Host.PointerMove(new Vector2(30, 20));
        _fx.Host.Frame();
        Assert.True(!Input.PointerDown && Input.PointerHeld);
        Assert.Equal(new Vector3(30, 20, 0), Input.PointerPosition);
        _fx.Host.PointerUp();
        _fx.Host.Frame();
        Assert.True(Input.PointerUp && !Input.PointerHeld);

        // The mouse was last at (30, 20) with its button up, so a press at (5, 5) can come from
        // the touch alone.
        input.SetTouches([new Touch(3, new Vector2(5, 5), TouchPhase.Began)]);
        _fx.Host.Frame();
        Assert.True(Input.PointerDown);
        Assert.Equal(new Vector3(5, 5, 0), Input.PointerPosition);
        _fx.Host.PressKey(KeyCode.Escape);
        _fx.Host.Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        _fx.Host.Frame();
        // The key counts as pressed down for one frame, without any release being sent.
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y_and_round_trip()
    {
        var q = Mathf.Euler(30, 60, 90);
        // A quaternion product applies its right-hand factor first, so this turns about z, then x,
        // then y.
        var manual = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 60 * Mathf.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * Mathf.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 90 * Mathf.Deg2Rad);
        var v = new Vector3(1, 2, 3);
        // A turned vector is compared and not the quaternions, because q and -q stand for the same
        // rotation.
        Assert.True(Vector3.Distance(Vector3.Transform(v, q), Vector3.Transform(v, manual)) < 1e-5f);
        var e = Mathf.ToEuler(q);
        Assert.Equal(30f, e.X, 3);
        Assert.Equal(60f, e.Y, 3);
        Assert.Equal(90f, e.Z, 3);
        var look = Mathf.LookRotation(new Vector3(0, -1, 0), Vector3.UnitZ);
        // LookRotation must turn +z onto the given direction and +y onto the given up. The two are
        // at right angles here, so both can be met exactly.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, look), new Vector3(0, -1, 0)) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, look), new Vector3(0, 0, 1)) < 1e-5f);
    }

    [Fact]
    public void A_camera_ray_through_a_screen_point_hits_what_the_camera_projects_there()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // Ten units above the origin and looking straight down, so the ray through the screen's
        // centre must meet the plane y = 0 at the origin.
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.Rotation = Mathf.LookRotation(new Vector3(0, -1, 0), Vector3.UnitZ);
        cam.UsePhysicalProperties = true;
        cam.FocalLength = 50;
        var centre = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);
        var ray = cam.ScreenPointToRay(centre);
        // Written with its namespace because System.Numerics has a Plane too.
        var plane = new Bloomline.Engine.Plane(Vector3.UnitY, 0f);
        Assert.True(plane.Raycast(ray, out var d));
        Assert.True(Vector3.Distance(ray.GetPoint(d), Vector3.Zero) < 1e-4f);
        var world = new Vector3(1.5f, 0, 2f);
        var sp = cam.WorldToScreenPoint(world);
        // A round trip: the point is projected to the screen and a ray is sent back through that
        // spot, which must meet the plane at the same point.
        var back = cam.ScreenPointToRay(sp);
        Assert.True(plane.Raycast(back, out var d2));
        Assert.True(Vector3.Distance(back.GetPoint(d2), world) < 1e-3f);
        // Up on the screen is +z in the world for this camera.
        Assert.True(sp.Y > centre.Y);
        // Horizontal gate fit: the sensor's 36 mm span the screen's width at 50 mm focal length.
        float halfWidth = 10f * 18f / 50f;
        // From a height of 10, half the sensor's width covers 10 * 18 / 50 = 3.6 units, so this
        // point falls on the screen's right edge.
        var edge = cam.WorldToScreenPoint(new Vector3(halfWidth, 0, 0));
        Assert.Equal(Screen.Width, edge.X, 1);
        // Looking up, the plane lies behind the camera: no hit.
        cam.Transform.Rotation = Mathf.LookRotation(new Vector3(0, 1, 0), Vector3.UnitZ);
        Assert.False(plane.Raycast(cam.ScreenPointToRay(centre), out _));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 700)]
    [InlineData(1920, 1080)]
    public void A_wide_view_keeps_the_portrait_height_while_a_narrow_one_fits_the_width(int w, int h)
    {
        _fx.World.Screen.SetSize(w, h);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.UsePhysicalProperties = true;
        cam.FocalLength = 100;
        float limit = 1080f / 1920f;
        cam.HorizontalFitMaxAspect = limit;
        float aspect = (float)w / h;
        // The field of view is the full vertical angle in degrees, so its half is converted to
        // radians for the tangent. 540 by 960 is exactly the limit of 0.5625 and the other two
        // sizes are wider, so all three expect 0.18 / 0.5625 = 0.32.
        float tanV = MathF.Tan(cam.EffectiveFieldOfView * Mathf.Deg2Rad / 2);
        // The sensor's 36 mm span the width at the portrait shape or narrower; wider views hold that height.
        Assert.Equal(18f / 100f / MathF.Min(aspect, limit), tanV, 4);
    }

    [Fact]
    public void Curves_refuse_a_second_key_at_the_same_time_and_sliders_clamp_and_notify()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0, curve.AddKey(0f, 1f));
        // AddKey returns the new key's index, or -1 when the time is taken. The refused value 5
        // leaves no trace: the length is 2 and the first key still gives 1.
        Assert.Equal(-1, curve.AddKey(0f, 5f));
        Assert.Equal(1, curve.AddKey(1f, 3f));
        Assert.Equal(2, curve.Length);
        // Outside the keys the curve holds the value of the nearest end.
        Assert.Equal(1f, curve.Evaluate(-1f));
        Assert.Equal(3f, curve.Evaluate(2f));

        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var slider = GameObject.CreateUI("Slider", canvas.Transform).AddComponent<Slider>();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.Value = 12;
        slider.Value = 10;
        slider.MaxValue = 4;
        slider.SetValueWithoutNotify(1);
        // Setting 12 is clamped to 10 and reported, setting 10 again changes nothing and is
        // silent, and lowering the maximum to 4 pulls the value down and reports 4. The last
        // change, to 1, takes effect without a notification.
        Assert.Equal(new[] { 10f, 4f }, seen);
        Assert.Equal(1f, slider.Value);
    }
}
