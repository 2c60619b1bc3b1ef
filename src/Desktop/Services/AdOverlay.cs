using System.Collections;
using System.Collections.Concurrent;
using Bloomline.Engine;

namespace Bloomline.Desktop.Services;

/// <summary>
/// The persistent canvas the desktop ad network draws on, above every game screen and the loading shield,
/// and the main-thread side of the network: posted events are delivered from its frame update.
/// </summary>
public sealed class AdOverlay : Component
{
    /// <summary>Above the game's shields (the loading shield sorts at 1000).</summary>
    public const int SortingOrder = 30000;

    readonly ConcurrentQueue<Action> _posted = new();

    /// <summary>The overlay's canvas transform, parent of the adverts.</summary>
    public Transform CanvasTransform => Transform;

    /// <summary>Makes the overlay on an object of its own that survives scene loads.</summary>
    public static AdOverlay Create(string name, int sortingOrder)
    {
        var go = GameObject.CreateUI(name);
        go.RectTransform!.Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var overlay = go.AddComponent<AdOverlay>();
        EngineObject.DontDestroyOnLoad(go);
        return overlay;
    }

    /// <summary>Queues an action for the next frame update on the main thread; any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Runs an action after a number of real seconds, on the main thread, never inside the call that asked.</summary>
    public void After(float seconds, Action action)
    {
        var clock = World.Clock;
        // Timers share one routine that lives as long as the overlay, so a retry loop that keeps asking
        // (the offline rewarded video) makes no garbage.
        if (_ticker is null || _ticker.IsDone) _ticker = StartCoroutine(Tick());
        _timers.Add(new Timer(clock.RealtimeSinceStartupAsDouble + Math.Max(0, seconds), clock.FrameCount, action));
    }

    readonly record struct Timer(double At, int Frame, Action? Action);

    readonly List<Timer> _timers = new();
    Coroutine? _ticker;
    const double Epsilon = 1e-9;

    IEnumerator Tick()
    {
        while (true)
        {
            var clock = World.Clock;
            // Those added while these run wait for the next frame.
            int count = _timers.Count;
            bool fired = false;
            for (int i = 0; i < count; i++)
            {
                var t = _timers[i];
                if (t.Action is null || t.Frame >= clock.FrameCount || clock.RealtimeSinceStartupAsDouble + Epsilon < t.At) continue;
                _timers[i] = t with { Action = null };
                fired = true;
                try { t.Action(); }
                catch (Exception e) { Log.Error("Ad network event handler failed: " + e); }
            }
            if (fired) _timers.RemoveAll(static t => t.Action is null);
            yield return null;
        }
    }

    protected override void Update()
    {
        // Only what was queued before this frame, so an action that posts another waits a frame.
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var a); n--)
        {
            try { a(); }
            catch (Exception e) { Log.Error("Ad network event handler failed: " + e); }
        }
    }
}
