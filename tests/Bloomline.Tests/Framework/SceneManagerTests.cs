/*
 * Drives a real scene manager frame by frame in a headless world and checks what its requests do
 * to screens, overlays and the order of calls. A request queues an action, the frames that follow
 * carry it out, and the rig's RunUntilIdle waits until no action runs and the queue is empty.
 * Results are read from the visible lists, from the node a screen hangs under, and from Calls,
 * where the probe screens note what was called on them. Calls keeps growing, so tests clear it
 * after their set-up. xUnit creates this class anew for each test, so no rig is shared between
 * tests.
 */
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Framework;

public sealed class SceneManagerTests : IDisposable
{
    readonly FrameworkRig _rig = new();
    SceneManager M => _rig.Manager;
    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Opens a scene and waits until its animation has been reported, so the caller gets a screen
    /// that is loaded and settled. It drains the whole queue, including requests made earlier, and
    /// the cast fails for an id that belongs to a popup.
    /// </summary>
    Scene Open(SceneID id, object? data = null)
    {
        M.OpenScene(id, data);
        _rig.RunUntilIdle();
        return (Scene)M.GetLoadedScene(id)!;
    }

    /// <summary>
    /// The whole list of children is compared, so an added, missing or moved node fails the test.
    /// The popup shield's index matters: it has to come after the scenes and before the popups.
    /// </summary>
    [Fact]
    public void Creation_makes_the_three_nodes_and_keeps_the_popup_shield_between_scenes_and_popups()
    {
        var names = M.Transform.Children.Select(t => t.GameObject.Name).ToArray();
        Assert.Equal(["LoadingShield", "pool", "scenes", "PopupShield", "popups"], names);
        Assert.True(SceneManager.Initialized);
        Assert.Same(M, SceneManager.Instance);
    }

    [Fact]
    public void A_screen_is_loaded_adopted_under_the_scenes_node_and_its_engine_scene_unloaded()
    {
        var gameplay = Open(SceneID.Gameplay, "payload");
        // The rig builds this object as "GameplayRoot", so the name found here shows that the
        // screen was renamed to its scene name when it was adopted.
        Assert.Equal("Gameplay", gameplay.GameObject.Name);
        Assert.Same(M.SceneNode, gameplay.Transform.Parent);
        Assert.Equal(SceneID.Gameplay, gameplay.id);
        Assert.Equal([gameplay], M.VisibleScenes);
        Assert.Equal(["Gameplay:Init:payload"], _rig.CallsOf("Init"));
        // Unloading the engine scene may lag behind the action's end, so two more frames run
        // before the scene and its leftover object have to be gone.
        _rig.Host.Frames(2);
        Assert.Null(_rig.World.Scenes.GetSceneByName("Gameplay"));
        Assert.DoesNotContain(_rig.World.CollectAllNames(), n => n == "GameplayLeftover");
    }

    [Fact]
    public void Two_requests_in_one_frame_start_on_different_frames_the_second_after_the_first_completed()
    {
        _rig.AnimSeconds["Gameplay"] = 0.1f;
        M.OpenScene(SceneID.Gameplay);
        M.OpenScene(SceneID.Reward);
        var startFrames = new List<int>();
        int completedFrame = -1;
        int queued = 2;
        for (int i = 0; i < 120 && startFrames.Count < 2; i++)
        {
            _rig.Host.Frame();
            // A shorter queue means an action was taken off it in this frame: 2 to 1 is the first
            // start, 1 to 0 the second.
            if (M.QueuedActions.Count < queued) { startFrames.Add(Time.FrameCount); queued = M.QueuedActions.Count; }
            // Noted only while one start has been seen. If the second action began in the same
            // frame in which the first ended, startFrames would already hold two entries,
            // completedFrame would stay -1 and the check below would fail. The test therefore
            // demands a frame that ends with no action running.
            if (completedFrame < 0 && startFrames.Count == 1 && M.CurrentAction is null) completedFrame = Time.FrameCount;
        }
        Assert.Equal(2, startFrames.Count);
        Assert.True(startFrames[1] > startFrames[0]);
        Assert.True(completedFrame > 0 && startFrames[1] >= completedFrame, "the second action started before the first completed");
        _rig.RunUntilIdle();
        Assert.Equal(["Gameplay", "Reward"], M.VisibleScenes.Select(s => s.GameObject.Name));
    }

    [Fact]
    public void Reopening_a_visible_scene_calls_neither_Init_nor_AnimateIn()
    {
        var extra = Open(FrameworkRig.Extra);
        _rig.Calls.Clear();
        M.OpenScene(FrameworkRig.Extra, "again");
        // A single frame is enough, since there is nothing to load or animate. The "again" data is
        // dropped, because Init is not called for a scene that is already visible.
        _rig.Host.Frame();
        Assert.Null(M.CurrentAction);
        Assert.Empty(_rig.Calls);
        Assert.Equal([extra], M.VisibleScenes);
    }

    /// <summary>
    /// The two open scenes differ in what the rig sets for aliveAfterClose: false for Gameplay,
    /// true for Extra. That flag decides whether a screen ends up destroyed or in the pool. Neither
    /// gets an AnimateOut, because opening with Single removes them without animation.
    /// </summary>
    [Fact]
    public void Single_pools_the_kept_scenes_destroys_the_others_and_reuses_a_pooled_one_with_a_new_Init()
    {
        var gameplay = Open(SceneID.Gameplay);
        var extra = Open(FrameworkRig.Extra);
        _rig.Calls.Clear();
        M.OpenScene(SceneID.Reward, "single", SceneOpenType.Single);
        _rig.RunUntilIdle();
        _rig.Host.Frame();

        Assert.Equal(["Reward"], M.VisibleScenes.Select(s => s.GameObject.Name));
        Assert.Empty(_rig.CallsOf("AnimateOut"));
        Assert.False(gameplay.IsAlive());
        Assert.False(M.Scenes.ContainsKey("Gameplay"));
        Assert.False(extra.GameObject.ActiveSelf);
        Assert.Same(M.PoolNode, extra.Transform.Parent);
        // A pooled screen stays in Scenes under its name, which is how the later open finds it;
        // the entry of the destroyed one is gone.
        Assert.Same(extra, M.Scenes["Extra"]);

        _rig.Calls.Clear();
        int loadsBefore = _rig.World.Scenes.LoadedCount;
        M.OpenScene(FrameworkRig.Extra, "back");
        _rig.RunUntilIdle();
        Assert.Same(extra, M.GetLoadedScene(FrameworkRig.Extra));
        Assert.True(extra.GameObject.ActiveSelf);
        Assert.Same(M.SceneNode, extra.Transform.Parent);
        // Reuse still runs Init with the new data and AnimateIn, so a screen must be able to take
        // Init more than once on the same instance.
        Assert.Equal(["Extra:Init:back", "Extra:AnimateIn"], _rig.Calls);
        Assert.Equal(loadsBefore, _rig.World.Scenes.LoadedCount);
    }

    [Fact]
    public void CloseScene_Reward_then_ReloadScene_Gameplay_puts_the_new_screen_at_the_old_ones_place()
    {
        var oldGameplay = Open(SceneID.Gameplay);
        var extra = Open(FrameworkRig.Extra);
        // Set before Reward is opened, because the rig reads the time when it builds the screen.
        // The slow close makes the reload behind it wait in the queue.
        _rig.AnimSeconds["Reward"] = 0.2f;
        var reward = Open(SceneID.Reward);
        _rig.Calls.Clear();

        M.CloseScene(SceneID.Reward);
        M.ReloadScene(SceneID.Gameplay, "next");
        _rig.RunUntilIdle();

        var newGameplay = (Scene)M.GetLoadedScene(SceneID.Gameplay)!;
        Assert.NotSame(oldGameplay, newGameplay);
        Assert.False(oldGameplay.IsAlive());
        // Gameplay is not kept when closed, so its reload builds a new instance. That instance has
        // to take over index 0 below Extra and not land on top, where a newly opened scene goes.
        Assert.Equal([newGameplay, extra], M.VisibleScenes);
        Assert.Equal(0, newGameplay.Transform.GetSiblingIndex());
        // The old Gameplay gets no AnimateOut on a reload; the one recorded belongs to Reward,
        // which was closed first.
        Assert.Equal(["Reward:AnimateOut", "Gameplay:Init:next", "Gameplay:AnimateIn"], _rig.Calls);
        Assert.Same(M.PoolNode, reward.Transform.Parent);
        Assert.False(reward.GameObject.ActiveSelf);
    }

    [Fact]
    public void Reloading_a_kept_screen_calls_only_Init_and_the_next_action_runs_on_the_next_frame()
    {
        var extra = Open(FrameworkRig.Extra);
        _rig.Calls.Clear();
        M.ReloadScene(FrameworkRig.Extra, "in place");
        M.OpenScene(SceneID.Reward);
        // The reload of a kept screen is done within this frame, yet the open behind it stays
        // queued until the next one, so at most one action starts per frame.
        _rig.Host.Frame();
        Assert.Equal(["Extra:Init:in place"], _rig.Calls);
        Assert.Null(M.CurrentAction);
        Assert.Single(M.QueuedActions);
        _rig.Host.Frame();
        Assert.Empty(M.QueuedActions);
        _rig.RunUntilIdle();
        Assert.Same(extra, M.GetLoadedScene(FrameworkRig.Extra));
        Assert.Equal([extra, M.GetLoadedScene(SceneID.Reward)], M.VisibleScenes);
    }

    /// <summary>
    /// Each text names a request that finds nothing to change. The test method maps it to a set-up,
    /// where one is needed, and to the call itself.
    /// </summary>
    public static TheoryData<string> NothingToDo => new()
    {
        "reload of a scene not shown", "reload of a pooled scene", "close of the top scene with none shown",
        "close of a scene not shown", "close of a pooled scene", "close popup with none open", "close popups with none open",
        "open of a visible scene", "open of an open popup",
    };

    [Theory]
    [MemberData(nameof(NothingToDo))]
    public void Nothing_to_do_actions_complete_at_once_and_let_the_next_run_on_the_next_frame(string kind)
    {
        // Kinds without a case here need no set-up: they run against a manager with no screens
        // open. For the pooled kinds Extra is opened and closed again, which leaves it loaded but
        // hidden.
        switch (kind)
        {
            case "reload of a pooled scene":
            case "close of a pooled scene":
                Open(FrameworkRig.Extra);
                M.CloseScene(FrameworkRig.Extra);
                _rig.RunUntilIdle();
                break;
            case "open of a visible scene": Open(SceneID.Reward); break;
            case "open of an open popup": M.OpenPopup(FrameworkRig.PopupA); _rig.RunUntilIdle(); break;
        }
        _rig.Calls.Clear();
        Action request = kind switch
        {
            "reload of a scene not shown" => () => M.ReloadScene(SceneID.Gameplay),
            "reload of a pooled scene" => () => M.ReloadScene(FrameworkRig.Extra),
            "close of the top scene with none shown" => () => M.CloseScene(),
            "close of a scene not shown" => () => M.CloseScene(SceneID.Gameplay),
            "close of a pooled scene" => () => M.CloseScene(FrameworkRig.Extra),
            "close popup with none open" => () => M.ClosePopup(),
            "close popups with none open" => () => M.ClosePopups(),
            "open of a visible scene" => () => M.OpenScene(SceneID.Reward),
            "open of an open popup" => () => M.OpenPopup(FrameworkRig.PopupA),
            _ => throw new ArgumentException(kind),
        };
        var scenesBefore = M.VisibleScenes.ToArray();
        var popupsBefore = M.VisiblePopups.ToArray();
        // The same request is made twice so that the queue shows the pace: it goes from 2 to 1 in
        // the first frame and to 0 in the second, with no action left running after either.
        request();
        request();
        _rig.Host.Frame();
        Assert.Null(M.CurrentAction);
        Assert.Single(M.QueuedActions);
        _rig.Host.Frame();
        Assert.Null(M.CurrentAction);
        Assert.Empty(M.QueuedActions);
        Assert.Empty(_rig.Calls);
        Assert.Equal(scenesBefore, M.VisibleScenes);
        Assert.Equal(popupsBefore, M.VisiblePopups);
        Assert.Empty(FrameworkRig.Errors());
    }

    [Fact]
    public void Popup_B_over_A_and_back_then_ClosePopups_with_the_shield_shown_throughout_and_hidden_at_the_end()
    {
        _rig.AnimSeconds["PopupA"] = 0.1f;
        _rig.AnimSeconds["PopupB"] = 0.1f;
        Open(SceneID.Gameplay);
        var shield = M.popupShield!;
        var shieldFrames = new List<bool>();
        // The hook samples the shield before every frame, so a flicker of one frame between two
        // popups would be caught, not just the state at the end.
        _rig.Host.BeforeFrame = _ => shieldFrames.Add(shield.GameObject.ActiveSelf);

        M.OpenPopup(FrameworkRig.PopupA, "a");
        _rig.RunUntilIdle();
        var a = (Popup)M.GetLoadedScene(FrameworkRig.PopupA)!;
        // Samples from before the shield first appeared are dropped; from here on each one has to
        // be true.
        shieldFrames.Clear();
        _rig.Calls.Clear();

        M.OpenPopup(FrameworkRig.PopupB, "b");
        _rig.RunUntilIdle();
        var b = (Popup)M.GetLoadedScene(FrameworkRig.PopupB)!;
        // The covered popup animates out before the new one is initialised. It stays in the stack
        // and under the popup node, just inactive, which sets it apart from a closed popup in the
        // pool.
        Assert.Equal(["PopupA:AnimateOut", "PopupB:Init:b", "PopupB:AnimateIn"], _rig.Calls);
        Assert.Equal([a, b], M.VisiblePopups);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Same(M.PopupNode, a.Transform.Parent);
        Assert.True(b.GameObject.ActiveSelf);

        _rig.Calls.Clear();
        M.ClosePopup();
        _rig.RunUntilIdle();
        // The popup below comes back with AnimateIn but without Init, so it keeps the data it was
        // opened with.
        Assert.Equal(["PopupB:AnimateOut", "PopupA:AnimateIn"], _rig.Calls);
        Assert.Equal([a], M.VisiblePopups);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Same(M.PoolNode, b.Transform.Parent);
        Assert.False(b.GameObject.ActiveSelf);

        // Brings the stack back to two popups, so that ClosePopups below has a hidden one to
        // remove as well as the one on top.
        M.OpenPopup(FrameworkRig.PopupB, "b again");
        _rig.RunUntilIdle();
        Assert.Same(b, M.GetLoadedScene(FrameworkRig.PopupB));
        Assert.All(shieldFrames, Assert.True);
        Assert.Equal(0.8f, shield.image!.Color.A, 3);

        _rig.Calls.Clear();
        M.ClosePopups();
        _rig.RunUntilIdle();
        // A is already hidden and so goes to the pool without an animation or a return to the
        // screen; just the top popup animates out.
        Assert.Equal(["PopupB:AnimateOut"], _rig.Calls);
        Assert.Empty(M.VisiblePopups);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Same(M.PoolNode, a.Transform.Parent);
        // The shield's fade goes on after the queue is empty, so it needs time of its own before
        // it is switched off.
        _rig.Host.RunSeconds(0.55f);
        Assert.False(shield.GameObject.ActiveSelf);
        Assert.Equal(0f, shield.image.Color.A);
    }

    [Fact]
    public void Closing_the_last_popup_hides_the_shield_while_the_popup_animates_out()
    {
        _rig.AnimSeconds["PopupA"] = 0.3f;
        M.OpenPopup(FrameworkRig.PopupA);
        _rig.RunUntilIdle();
        // Lets the shield finish fading in, so that the value taken next is its full alpha.
        _rig.Host.RunSeconds(0.5f);
        float shown = M.popupShield!.image!.Color.A;
        M.ClosePopup();
        // 0.2 s is less than the popup's 0.3 s, so the close action is still running when the
        // alpha is read. A shield that waited for the popup to finish would still be at its full
        // value.
        _rig.Host.RunSeconds(0.2f);
        Assert.NotNull(M.CurrentAction);
        Assert.True(M.popupShield.image.Color.A < shown);
    }

    /// <summary>
    /// The second value is the one "Back" call expected, or null for none. In the last case the
    /// scene still animating in already counts as the top one, so a running action does not hold
    /// the key back.
    /// </summary>
    public static TheoryData<string, string?> BackKey => new()
    {
        { "popups over scenes", "PopupB:Back" },
        { "scenes only", "Reward:Back" },
        { "nothing open", null },
        { "scenes while an action runs", "Extra:Back" },
    };

    [Theory]
    [MemberData(nameof(BackKey))]
    public void The_back_key_reaches_only_the_top_popup_else_the_top_scene(string setup, string? expected)
    {
        if (setup != "nothing open") { Open(SceneID.Gameplay); Open(SceneID.Reward); }
        if (setup == "popups over scenes")
        {
            M.OpenPopup(FrameworkRig.PopupA);
            M.OpenPopup(FrameworkRig.PopupB);
            _rig.RunUntilIdle();
        }
        if (setup == "scenes while an action runs")
        {
            _rig.AnimSeconds["Extra"] = 1f;
            M.OpenScene(FrameworkRig.Extra);
            // Enough frames to load Extra and begin its animation of one second, which then keeps
            // the action running while the key is pressed.
            _rig.Host.Frames(3);
            Assert.NotNull(M.CurrentAction);
        }
        _rig.Calls.Clear();
        _rig.Host.PressKey(KeyCode.Escape);
        _rig.Host.Frame();
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, _rig.CallsOf("Back"));
    }

    /// <summary>
    /// The second value is what the logged error has to contain: the scene's name, or
    /// "InvalidScene" for an id that has none. The last case loads properly but holds no screen
    /// component, and does so while another popup is open.
    /// </summary>
    public static TheoryData<string, string> Unloadable => new()
    {
        { "id without a name", "InvalidScene" },
        { "name without an engine scene", "Missing" },
        { "engine scene without a scene component", "Empty" },
        { "popup without a name", "InvalidScene" },
        { "popup without an engine scene", "Missing" },
        { "popup over a popup, without a scene component", "Empty" },
    };

    [Theory]
    [MemberData(nameof(Unloadable))]
    public void An_action_naming_a_scene_that_cannot_be_loaded_logs_one_error_and_the_queue_goes_on(string kind, string name)
    {
        SceneNames.Register((SceneID)20, "Missing");
        SceneNames.Register((SceneID)21, "Empty");
        _rig.World.Scenes.Register("Empty", _ => new GameObject("NoScreenHere"));
        SceneID id = name switch { "InvalidScene" => SceneID.GameManager, "Missing" => (SceneID)20, _ => (SceneID)21 };
        bool popup = kind.StartsWith("popup", StringComparison.Ordinal);
        bool overPopup = kind.Contains("over a popup", StringComparison.Ordinal);
        if (overPopup) { M.OpenPopup(FrameworkRig.PopupA); _rig.RunUntilIdle(); }
        // The set-up may have logged and recorded calls of its own; both are cleared so that
        // exactly one error can be demanded below.
        Log.ClearRecent();
        _rig.Calls.Clear();

        if (popup) M.OpenPopup(id); else M.OpenScene(id);
        M.OpenScene(SceneID.Reward, "after");
        // The limit of 30 frames turns an action that hangs on a failed load into a quick failure.
        _rig.RunUntilIdle(maxFrames: 30);

        var errors = FrameworkRig.Errors();
        Assert.Single(errors);
        Assert.Contains(name, errors[0]);
        Assert.Contains("Reward:Init:after", _rig.Calls);
        Assert.Equal(["Reward"], M.VisibleScenes.Select(s => s.GameObject.Name));
        // When another popup was open, it has to be back on screen with the shield still up.
        // Without one, the shield raised for the failed popup has to fade out again.
        if (overPopup)
        {
            var a = M.GetLoadedScene(FrameworkRig.PopupA)!;
            Assert.Equal([a], M.VisiblePopups);
            Assert.True(a.GameObject.ActiveSelf);
            Assert.True(M.popupShield!.GameObject.ActiveSelf);
        }
        else if (popup)
        {
            _rig.Host.RunSeconds(0.55f);
            Assert.False(M.popupShield!.GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// The screen loads, but its component is a Popup where a Scene is asked for, or the reverse.
    /// It is kept in the pool, hidden and without Init, and can still be found by its id.
    /// </summary>
    [Theory]
    [InlineData("a scene opened as a popup")]
    [InlineData("a popup opened as a scene")]
    public void A_screen_of_the_wrong_kind_is_parked_with_an_error_and_the_queue_goes_on(string kind)
    {
        bool popupAsScene = kind == "a popup opened as a scene";
        var wrong = popupAsScene ? FrameworkRig.PopupA : FrameworkRig.Extra;
        if (popupAsScene) M.OpenScene(wrong); else M.OpenPopup(wrong);
        M.OpenScene(SceneID.Reward);
        _rig.RunUntilIdle(maxFrames: 30);
        string name = popupAsScene ? "PopupA" : "Extra";
        Assert.Single(FrameworkRig.Errors(), e => e.Contains(name));
        Assert.Empty(M.VisiblePopups);
        var screen = M.GetLoadedScene(wrong)!;
        Assert.Same(M.PoolNode, screen.Transform.Parent);
        Assert.False(screen.GameObject.ActiveSelf);
        Assert.DoesNotContain(_rig.CallsOf("Init"), c => c.StartsWith(name, StringComparison.Ordinal));
        Assert.Equal(["Reward"], M.VisibleScenes.Select(s => s.GameObject.Name));
    }

    [Fact]
    public void A_screen_whose_component_sits_below_the_root_of_its_engine_scene_is_found()
    {
        SceneNames.Register((SceneID)22, "Nested");
        _rig.World.Scenes.Register("Nested", _ =>
        {
            var holder = new GameObject("Holder");
            var go = GameObject.CreateUI("NestedScreen", holder.Transform);
            go.SetActive(false);
            // The component sits one level below the holder, so a search of the root objects alone
            // would miss it. The adopted object also takes the scene's name, "Nested", in place of
            // "NestedScreen".
            go.AddComponent<ProbeScene>().Rig = _rig;
            go.SetActive(true);
        });
        M.OpenScene((SceneID)22, "deep");
        _rig.RunUntilIdle(maxFrames: 30);
        Assert.Empty(FrameworkRig.Errors());
        Assert.Equal(["Nested"], M.VisibleScenes.Select(s => s.GameObject.Name));
        Assert.Equal(["Nested:Init:deep", "Nested:AnimateIn"], _rig.Calls);
    }

    [Fact]
    public void An_engine_scene_without_a_screen_loading_while_an_action_runs_leaves_the_action_alone()
    {
        _rig.World.Scenes.Register("Backdrop", _ => new GameObject("JustScenery"));
        _rig.AnimSeconds["Reward"] = 0.3f;
        M.OpenScene(SceneID.Reward, "shown");
        // Waits until Reward is animating, so that the other engine scene arrives in the middle of
        // an action.
        Assert.True(_rig.Host.RunUntil(() => _rig.CallsOf("AnimateIn").Length > 0, 60));
        // Loaded through the world and not through the manager. The manager must not take this
        // scene for the one its action waits for, or it would log an error or end the action
        // early.
        _rig.World.Scenes.LoadAdditiveAsync("Backdrop");
        _rig.Host.Frames(2);
        Assert.NotNull(M.CurrentAction);
        _rig.RunUntilIdle();
        Assert.Empty(FrameworkRig.Errors());
        Assert.Equal(["Reward:Init:shown", "Reward:AnimateIn"], _rig.Calls);
        Assert.Equal(["Reward"], M.VisibleScenes.Select(s => s.GameObject.Name));
    }

    // The popup below animates back in first; the next action must not start before that has finished.
    [Fact]
    public void A_popup_that_cannot_load_over_another_holds_the_queue_until_the_one_below_is_back()
    {
        SceneNames.Register((SceneID)21, "Empty");
        _rig.World.Scenes.Register("Empty", _ => new GameObject("NoScreenHere"));
        _rig.AnimSeconds["PopupA"] = 0.3f;
        M.OpenPopup(FrameworkRig.PopupA);
        _rig.RunUntilIdle();
        _rig.Calls.Clear();

        M.OpenPopup((SceneID)21);
        M.OpenScene(SceneID.Reward, "after");
        Assert.True(_rig.Host.RunUntil(() => _rig.CallsOf("AnimateIn").Length > 0, 120));
        // Half of the 0.3 s that PopupA needs to animate back in, so the action has to be still
        // running and Reward not yet initialised.
        _rig.Host.RunSeconds(0.15f);
        Assert.NotNull(M.CurrentAction);
        Assert.DoesNotContain("Reward:Init:after", _rig.Calls);
        _rig.RunUntilIdle();
        // A popup that has to make way animates out before the load is known to fail, which is why
        // A appears twice here.
        Assert.Equal(["PopupA:AnimateOut", "PopupA:AnimateIn", "Reward:Init:after", "Reward:AnimateIn"], _rig.Calls);
    }

    // Drawn above everything, the loading overlay is also what a press meets, even over an open popup's shield.
    [Fact]
    public void The_loading_overlay_catches_presses_over_open_popups()
    {
        M.OpenPopup(FrameworkRig.PopupA);
        _rig.RunUntilIdle();
        var middle = new System.Numerics.Vector2(270, 480);
        // The same point is tested before and after ShowLoading, so the changed answer comes from
        // the overlay alone.
        Assert.Same(M.popupShield!.image, _rig.World.Ui.HitTest(middle));
        M.ShowLoading();
        _rig.Host.Frame();
        Assert.Same(M.loadingShield!.image, _rig.World.Ui.HitTest(middle));
    }

    [Fact]
    public void Preload_parks_the_screen_without_Init_and_a_later_open_reuses_it()
    {
        M.PreloadScene(SceneID.Reward);
        _rig.RunUntilIdle();
        var reward = M.GetLoadedScene(SceneID.Reward)!;
        // Neither Init nor an animation runs during a preload; both come with the first real open,
        // and with that open's data.
        Assert.Empty(_rig.Calls);
        Assert.False(reward.GameObject.ActiveSelf);
        Assert.Same(M.PoolNode, reward.Transform.Parent);
        M.OpenScene(SceneID.Reward, "now");
        _rig.RunUntilIdle();
        Assert.Same(reward, M.VisibleScenes.Single());
        Assert.Equal(["Reward:Init:now", "Reward:AnimateIn"], _rig.Calls);
    }

    [Fact]
    public void CloseScenes_consumes_without_animation_and_ReloadScenes_opens_each_again_in_order()
    {
        var gameplay = Open(SceneID.Gameplay);
        var extra = Open(FrameworkRig.Extra);
        _rig.Calls.Clear();
        M.ReloadScenes();
        _rig.RunUntilIdle();
        // Init receives no data here, hence the empty last part. Gameplay is destroyed and loaded
        // anew while Extra comes back from the pool, yet both go through the same two calls, in
        // the order in which they stood.
        Assert.Equal(["Gameplay:Init:", "Gameplay:AnimateIn", "Extra:Init:", "Extra:AnimateIn"], _rig.Calls);
        Assert.False(gameplay.IsAlive());
        Assert.Equal(["Gameplay", "Extra"], M.VisibleScenes.Select(s => s.GameObject.Name));
        Assert.Same(extra, M.VisibleScenes[1]);

        _rig.Calls.Clear();
        M.CloseScenes();
        // Without animations to wait for, one frame closes all the scenes.
        _rig.Host.Frame();
        Assert.Null(M.CurrentAction);
        Assert.Empty(M.VisibleScenes);
        Assert.Empty(_rig.Calls);
        Assert.False(extra.GameObject.ActiveSelf);
    }

    [Fact]
    public void Screens_loaded_before_the_manager_are_adopted_and_their_engine_scenes_unloaded()
    {
        // A second rig that does not build its manager yet, so that the screens can be loaded
        // while there is none to adopt them.
        using var rig = new FrameworkRig(start: false);
        rig.World.Scenes.Register("Boot2", _ => new GameObject("Camera"));
        rig.World.Scenes.LoadImmediate("Boot2");
        rig.World.Scenes.LoadAdditiveAsync("Reward");
        rig.World.Scenes.LoadAdditiveAsync("PopupA");
        // Gives the two additive loads a frame to complete before the manager is built.
        rig.Host.Frame();
        rig.Start();
        var m = rig.Manager;
        Assert.Equal(["Reward"], m.VisibleScenes.Select(s => s.GameObject.Name));
        Assert.Equal(["PopupA"], m.VisiblePopups.Select(s => s.GameObject.Name));
        Assert.Equal(SceneID.Reward, m.VisibleScenes[0].id);
        Assert.Same(m.SceneNode, m.VisibleScenes[0].Transform.Parent);
        Assert.Same(m.PopupNode, m.VisiblePopups[0].Transform.Parent);
        Assert.Equal(["LoadingShield", "pool", "scenes", "PopupShield", "popups"], m.Transform.Children.Select(t => t.GameObject.Name));
        rig.Host.Frames(2);
        Assert.Null(rig.World.Scenes.GetSceneByName("Reward"));
        Assert.Null(rig.World.Scenes.GetSceneByName("PopupA"));
        // Adoption puts the screens on their nodes as visible, but calls neither Init nor
        // AnimateIn on them.
        Assert.Empty(rig.Calls);
    }

    [Theory]
    [InlineData("named, below the top", "Gameplay", "Reward")]
    [InlineData("the top one", "Reward", "Gameplay")]
    public void CloseScene_closes_the_scene_it_names_or_else_the_top_one(string which, string closed, string stays)
    {
        var gameplay = Open(SceneID.Gameplay);
        var reward = Open(SceneID.Reward);
        _rig.Calls.Clear();
        // Both calls have two scenes to choose from. Without an id the one opened last is closed;
        // with an id the scene below it goes and the top one stays untouched.
        if (which == "the top one") M.CloseScene(); else M.CloseScene(SceneID.Gameplay);
        _rig.RunUntilIdle();
        Assert.Equal([closed + ":AnimateOut"], _rig.Calls);
        Assert.Equal([stays], M.VisibleScenes.Select(s => s.GameObject.Name));
        // Gameplay is destroyed when closed and Reward is kept, so the proof of closing differs:
        // one is no longer alive, the other just inactive.
        Assert.Equal(closed == "Gameplay", !gameplay.IsAlive());
        Assert.Equal(closed == "Reward", !reward.GameObject.ActiveSelf);
    }

    [Fact]
    public void Reopening_a_popup_lower_in_the_stack_moves_it_to_the_top_and_closing_goes_back_down_once()
    {
        // The stack goes from [A] to [A, B] to [B, A]: the last open moves A up instead of adding
        // it a second time.
        M.OpenPopup(FrameworkRig.PopupA);
        M.OpenPopup(FrameworkRig.PopupB);
        M.OpenPopup(FrameworkRig.PopupA, "again");
        _rig.RunUntilIdle();
        var a = M.GetLoadedScene(FrameworkRig.PopupA)!;
        var b = M.GetLoadedScene(FrameworkRig.PopupB)!;
        Assert.Equal([b, a], M.VisiblePopups);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);

        M.ClosePopup();
        _rig.RunUntilIdle();
        Assert.Equal([b], M.VisiblePopups);
        Assert.True(b.GameObject.ActiveSelf);
        // With a second entry for A left at the bottom, this close would bring A back instead of
        // leaving the stack empty.
        M.ClosePopup();
        _rig.RunUntilIdle();
        Assert.Empty(M.VisiblePopups);
        Assert.False(a.GameObject.ActiveSelf || b.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_screen_loaded_by_someone_else_waits_hidden_in_the_pool_and_a_later_open_reuses_it()
    {
        Open(SceneID.Gameplay);
        _rig.Calls.Clear();
        // Goes past the manager, as other code could do. The manager still adopts the screen, but
        // hides it in the pool because no action asked for it.
        _rig.World.Scenes.LoadAdditiveAsync("Reward");
        _rig.Host.Frames(2);
        var reward = M.GetLoadedScene(SceneID.Reward)!;
        Assert.Same(M.PoolNode, reward.Transform.Parent);
        Assert.False(reward.GameObject.ActiveSelf);
        Assert.Equal(["Gameplay"], M.VisibleScenes.Select(s => s.GameObject.Name));
        Assert.Empty(_rig.Calls);

        M.OpenScene(SceneID.Reward, "now");
        _rig.RunUntilIdle();
        Assert.Same(reward, M.VisibleScenes[^1]);
        Assert.Equal(["Reward:Init:now", "Reward:AnimateIn"], _rig.Calls);
    }

    [Fact]
    public void A_screen_that_reports_animating_out_while_the_manager_is_idle_changes_nothing()
    {
        var reward = Open(SceneID.Reward);
        // With no close action running, the report belongs to nothing. Acting on it would remove a
        // scene that nobody asked to close.
        M.OnSceneAnimatedOut(reward);
        _rig.Host.Frame();
        Assert.Equal([reward], M.VisibleScenes);
        Assert.True(reward.GameObject.ActiveSelf);
        Assert.Null(M.CurrentAction);
    }

    public static TheoryData<string, string, bool> Covering => new()
    {
        // what stands over the screens, which screen is asked about, covered
        { "nothing", "top scene", false },
        { "nothing", "lower scene", true },
        { "nothing", "popup not shown", false },
        { "a popup", "top scene", true },
        { "the popup shield fading out", "top scene", true },
        { "the loading overlay", "top scene", true },
    };

    // Keyboard play asks this directly, so it must see the overlays even where they catch no pointer.
    [Theory]
    [MemberData(nameof(Covering))]
    public void IsCovered_sees_popups_later_scenes_the_popup_shield_and_the_loading_overlay(string over, string screen, bool covered)
    {
        var lower = Open(SceneID.Gameplay);
        Open(FrameworkRig.Extra);
        var top = Open(SceneID.Reward);
        // PopupA is opened and closed again so that a loaded popup that is not shown exists to be
        // asked about.
        _rig.AnimSeconds["PopupA"] = 0.2f;
        M.OpenPopup(FrameworkRig.PopupA);
        _rig.RunUntilIdle();
        var popup = M.GetLoadedScene(FrameworkRig.PopupA)!;
        M.ClosePopup();
        _rig.RunUntilIdle();
        // The shield goes on fading after the popup has closed. It has to be gone before the
        // switch, or it would cover the scenes in the "nothing" cases as well.
        _rig.Host.RunSeconds(0.6f);
        Assert.False(M.popupShield!.GameObject.ActiveSelf);
        switch (over)
        {
            case "a popup": M.OpenPopup(FrameworkRig.PopupB); _rig.RunUntilIdle(); break;
            // PopupB has no animation time, so it is gone while the shield has most of its fade
            // still ahead. That leaves a moment with no popup open but the shield still active,
            // which has to count as covering.
            case "the popup shield fading out":
                M.OpenPopup(FrameworkRig.PopupB);
                _rig.RunUntilIdle();
                M.ClosePopup();
                _rig.RunUntilIdle();
                Assert.Empty(M.VisiblePopups);
                Assert.True(M.popupShield.GameObject.ActiveSelf);
                break;
            case "the loading overlay": M.ShowLoading(); _rig.Host.Frame(); break;
        }
        SceneBase asked = screen switch { "top scene" => top, "lower scene" => lower, _ => popup };
        Assert.Equal(covered, M.IsCovered(asked));
    }

    [Fact]
    public void A_new_world_starts_without_a_manager_until_one_is_built()
    {
        Assert.True(SceneManager.Initialized);
        // The test class already built a manager in its own rig. Creating another world has to
        // reset the static state, or Initialized would still tell of the earlier one.
        using var next = new FrameworkRig(start: false);
        Assert.False(SceneManager.Initialized);
        next.Start();
        Assert.True(SceneManager.Initialized);
    }

    public static TheoryData<string> SplashCases => new() { "none", "inactive", "shown" };

    [Theory]
    [MemberData(nameof(SplashCases))]
    public void HideSplash_fades_a_shown_splash_and_does_nothing_otherwise(string setup)
    {
        Image? splash = null;
        if (setup != "none")
        {
            // The image sits below an overlay object, and it is this parent that gets switched off
            // once the image has faded out.
            var overlay = GameObject.CreateUI("Splash", M.Transform);
            splash = GameObject.CreateUI("SplashImage", overlay.Transform).AddComponent<Image>();
            M.loadingScreen = splash;
            if (setup == "inactive") overlay.SetActive(false);
        }
        // An unchanged number of tweens is the proof that HideSplash did nothing, both without a
        // splash and with one already inactive.
        int tweens = _rig.World.Tweens.Count;
        M.HideSplash();
        if (setup != "shown") { Assert.Equal(tweens, _rig.World.Tweens.Count); return; }
        _rig.Host.RunSeconds(0.1f);
        // After 0.1 s the fade has to be under way with the overlay still active; 0.11 s more,
        // 0.21 s in all, has to be enough to finish it.
        Assert.InRange(splash!.Color.A, 0.01f, 0.99f);
        Assert.True(splash.Transform.Parent!.GameObject.ActiveSelf);
        _rig.Host.RunSeconds(0.11f);
        Assert.Equal(0f, splash.Color.A);
        Assert.False(splash.Transform.Parent!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// GameManager and END are valid ids without a scene of their own, so they give the same
    /// "InvalidScene" as 99, which no one registered.
    /// </summary>
    [Theory]
    [InlineData(SceneID.GameManager, "InvalidScene")]
    [InlineData(SceneID.Gameplay, "Gameplay")]
    [InlineData(SceneID.Reward, "Reward")]
    [InlineData(SceneID.END, "InvalidScene")]
    [InlineData((SceneID)99, "InvalidScene")]
    public void Scene_names_of_ids(SceneID id, string name) => Assert.Equal(name, SceneNames.GetSceneName(id));

    /// <summary>
    /// The lookup is case-sensitive and gives END when nothing matches. "InvalidScene" gives END
    /// too, so the fallback name does not lead back to an id such as GameManager. "Extra" is known
    /// because the rig registers it.
    /// </summary>
    [Theory]
    [InlineData("GameManager", SceneID.GameManager)]
    [InlineData("Reward", SceneID.Reward)]
    [InlineData("reward", SceneID.END)]
    [InlineData("InvalidScene", SceneID.END)]
    [InlineData("Extra", (SceneID)6)]
    public void Scene_ids_of_names(string name, SceneID id) => Assert.Equal(id, SceneManager.GetSceneID(name));

    [Fact]
    public void Extra_names_are_refused_for_the_tables_ids_and_for_names_in_use()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneNames.Register(SceneID.END, "X"));
        // Id 30 is free in these three calls, so each refusal comes from the name: one from the
        // table, one registered by the rig, and the fallback name itself.
        Assert.Throws<ArgumentException>(() => SceneNames.Register((SceneID)30, "Gameplay"));
        Assert.Throws<ArgumentException>(() => SceneNames.Register((SceneID)30, "Extra"));
        Assert.Throws<ArgumentException>(() => SceneNames.Register((SceneID)30, "InvalidScene"));
    }

    [Fact]
    public void Loading_shield_requests_reach_the_loading_shield()
    {
        // The second argument is the alpha the shield fades to, so 0.7 has to be reached once the
        // fade is over; hiding then ends with the object inactive.
        M.ShowLoading(true, 0.7f);
        _rig.Host.RunSeconds(0.6f);
        Assert.True(M.loadingShield!.GameObject.ActiveSelf);
        Assert.Equal(0.7f, M.loadingShield.image!.Color.A, 3);
        M.HideLoading();
        _rig.Host.RunSeconds(0.6f);
        Assert.False(M.loadingShield.GameObject.ActiveSelf);
    }
}
