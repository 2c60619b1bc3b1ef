using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Desktop.Services;

/// <summary>
/// Puts an advert or a toast on screen a second after start, for screenshots of the desktop services
/// (hidden flag <c>--ads-showcase interstitial|rewarded|banner|toast</c>).
/// </summary>
public sealed class AdsShowcase : Component
{
    /// <summary>What can be shown.</summary>
    public static readonly string[] Kinds = ["interstitial", "rewarded", "banner", "toast"];

    string _kind = "";
    DesktopAdNetwork? _network;
    bool _started;

    /// <summary>Checks the kind and schedules the showcase for the first frame; false for an unknown kind.</summary>
    public static bool Schedule(World world, string kind, DesktopAdNetwork network)
    {
        if (Array.IndexOf(Kinds, kind) < 0)
        {
            Log.Warning($"--ads-showcase: unknown kind '{kind}'; use one of {string.Join(", ", Kinds)}.");
            return false;
        }
        // The scene the app loads next is not known yet; the showcase object is made once it has loaded.
        void OnLoaded(LoadedScene _)
        {
            world.Scenes.SceneLoaded -= OnLoaded;
            var go = new GameObject("AdsShowcase");
            var showcase = go.AddComponent<AdsShowcase>();
            showcase._kind = kind;
            showcase._network = network;
            EngineObject.DontDestroyOnLoad(go);
        }
        world.Scenes.SceneLoaded += OnLoaded;
        return true;
    }

    protected override void Update()
    {
        if (_started || Time.RealtimeSinceStartup < 1f) return;
        _started = true;
        EnsureBackground();
        var net = _network!;
        switch (_kind)
        {
            case "interstitial":
                net.InterstitialReady += () => net.ShowInterstitial();
                net.Init(Config.IS_DEFAULT_ID);
                net.LoadInterstitial();
                break;
            case "rewarded":
                // Through the game's controller, so the path and its analytics are the real ones.
                var ads = Ads.Instance!;
                ads.Init();
                net.RewardedVideoAvailabilityChanged += available =>
                {
                    if (available && ads.rewardedVideoCallback is null)
                        ads.ShowRewardedVideo("hint_click", s => Log.Info("Showcase rewarded video: " + s));
                };
                break;
            case "banner":
                net.Init(Config.IS_DEFAULT_ID);
                net.LoadBanner(BannerSize.Banner, BannerPosition.Bottom, "showcase");
                break;
            case "toast":
                Ads.ShowMessage(Ads.NoVideoMessage);
                Ads.ShowMessage(Ads.VideoFailedMessage);
                break;
        }
    }

    // With nothing else on screen the adverts would float over the clear colour; give them a plain scene.
    static void EnsureBackground()
    {
        if (Camera.Main is not null) return;
        var cam = new GameObject("Showcase Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.16f, 0.2f, 0.28f, 1f);
        cam.Transform.Position = new Vector3(0, 0, -10);
    }
}
