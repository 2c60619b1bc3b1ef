using System.Globalization;
using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

// The level flow: start of a level, its label, backdrop and camera, the finger marker, the two buttons and the exits.
public sealed partial class Gameplay
{
    /// <summary>Seconds between the win and the reward screen, independent of the time scale.</summary>
    public const float RewardDelay = 0.5f;

    /// <summary>The hint hand animator; its object is hidden and shown by the board.</summary>
    public Hint? hint;

    /// <summary>The hint button.</summary>
    public Button? btnHint;

    /// <summary>The replay button.</summary>
    public Button? btnReplay;

    /// <summary>Shows the level number.</summary>
    public Text? txtLevel;

    /// <summary>Shows why no level can be played (an unusable level list); hidden otherwise.</summary>
    public Text? txtMessage;

    /// <summary>The board's backdrop, authored for a 5 × 5 board.</summary>
    public Transform? background;

    /// <summary>Celebration shown on a win.</summary>
    public GameObject? winFx;

    /// <summary>The hint hand animator.</summary>
    public Hint? Hint => hint;

    static int ProfileLevel => Profile.Instance?.Level ?? 1;

    static string LevelEvent(string what) =>
        "level_" + ProfileLevel.ToString(CultureInfo.InvariantCulture) + "_" + what;

    // A level placed before the first frame (by a test or a tool through LoadLevel) is played as it is.
    protected override void Start()
    {
        if (Level is null) Init();
    }

    /// <summary>Starts the level of the profile: builds the board, frames it, shows the buttons and logs the start.</summary>
    public void Init()
    {
        if (state == State.Init) return;
        Application.TargetFrameRate = 60;
        var manager = SceneManager.Instance;
        manager?.HideLoading();
        // Nothing else takes the splash away once the game is on screen.
        manager?.HideSplash();
        state = State.Init;
        StartupTrace.Mark("gameplay: init");
        var asset = FindPlayableLevel();
        if (asset is null) return;
        Level = Instantiate(asset, Transform);
        Level.Init();
        SetLevelText();
        ScaleBackground();
        ConfigCamera();
        if (state != State.Play)
        {
            state = State.Play;
            ShowUI();
        }
        Analytics.LogEvent(LevelEvent("start"));
        btnHint?.GameObject.SetActive(!Tutorial);
        btnHint?.OnClick.AddListener(OnClickHint);
        btnReplay?.OnClick.AddListener(OnClickReplay);
        GameplayHooks.RaiseLevelStarted(this);
        StartupTrace.Mark("gameplay: started");
    }

    // The level asset to play: a profile level below 1 plays level 1, a missing asset moves on to the next
    // level, and a list that names no usable level shows why on screen instead of a board.
    Level? FindPlayableLevel()
    {
        // A puzzle made on the spot is played in place of the list's level; the profile's level stays.
        if (PuzzleMode.TakeLevel() is { } made) return made;
        var profile = Profile.Instance;
        if (profile is not null && profile.Level < 1) profile.Level = 1;
        var assets = AssetManager.Instance;
        if (assets is null) return null;
        int count;
        try
        {
            count = AssetManager.LevelFile is not null ? 1 : AssetManager.LevelList.Count;
            if (count == 0) throw new InvalidDataException($"The level list '{AssetManager.LevelListResource}' names no levels.");
        }
        catch (InvalidDataException e)
        {
            ShowProblem(e.Message);
            return null;
        }
        for (int tries = 0; tries < count; tries++)
        {
            var level = assets.GetLevel();
            if (level is not null) return level;
            var name = AssetManager.LevelName(ProfileLevel);
            // A refused file has already said why in its own error line.
            if (World.Resources.FindFile(name, ".json") is null)
                Log.Error($"Level asset '{LogText.Excerpt(name, 80)}' of level {ProfileLevel} is missing; skipping to level {ProfileLevel + 1}");
            else Log.Info($"Skipping to level {ProfileLevel + 1}");
            if (profile is null || AssetManager.LevelFile is not null) break;
            profile.Level++;
        }
        ShowProblem("None of the listed levels can be loaded.");
        return null;
    }

    void ShowProblem(string message)
    {
        Log.Error("No level to play: " + message);
        HideUI();
        if (txtMessage is not null)
        {
            txtMessage.Value = "No level to play\n\n" + message;
            txtMessage.GameObject.SetActive(true);
        }
    }

    /// <summary>Goes back to play after a pause.</summary>
    public void Play()
    {
        if (state == State.Play) return;
        state = State.Play;
        ShowUI();
    }

    /// <summary>Shows the replay button, then the hint button.</summary>
    public void ShowUI()
    {
        btnReplay?.GameObject.SetActive(true);
        btnHint?.GameObject.SetActive(true);
    }

    /// <summary>Hides the replay button, then the hint button.</summary>
    public void HideUI()
    {
        btnReplay?.GameObject.SetActive(false);
        btnHint?.GameObject.SetActive(false);
    }

    /// <summary>The label reads "Level " and the profile's level.</summary>
    public void SetLevelText()
    {
        if (txtLevel is not null) txtLevel.Value = "Level " + ProfileLevel.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Scales the backdrop (authored for 5 × 5) to the board; an even board moves it and the camera half a tile.</summary>
    public void ScaleBackground()
    {
        if (Level is null) return;
        int size = Level.Size;
        if (background is not null) background.LocalScale *= size * 0.2f;
        if (size % 2 != 0) return;
        if (background is not null) background.LocalPosition = new Vector3(0.5f, 0, 0.5f);
        if (gameCamera is not null)
        {
            var p = gameCamera.Transform.LocalPosition;
            gameCamera.Transform.LocalPosition = new Vector3(0.5f, p.Y, p.Z);
        }
    }

    /// <summary>The camera's physical focal length becomes the level's.</summary>
    public void ConfigCamera()
    {
        if (gameCamera is null || Level is null) return;
        gameCamera.UsePhysicalProperties = true;
        gameCamera.FocalLength = Level.FocalLength;
    }

    /// <summary>
    /// Whether the board may take a new press now (of the pointer or of a key): the level is played, the scene
    /// manager shows nothing over the gameplay screen and no full-screen advert holds the input. A press on the
    /// user interface never reaches the board in any case (the UI hit test).
    /// </summary>
    public bool BoardTakesPress
    {
        get
        {
            if (state != State.Play || EventSystem.Current.PointerCaptured) return false;
            _screen ??= GetComponentInParent<SceneBase>();
            return _screen is null || SceneManager.Instance is not { } manager || !manager.IsCovered(_screen);
        }
    }

    SceneBase? _screen;

    /// <summary>Moves the finger marker to the pointer's screen position.</summary>
    public void SetHandPosition(Vector3 pos)
    {
        if (hand is null) return;
        if (hand is RectTransform && hand.Parent is RectTransform parent)
        {
            var local = parent.ScreenToLocal(new Vector2(pos.X, pos.Y));
            hand.LocalPosition = new Vector3(local, 0);
        }
        else hand.Position = pos;
    }

    /// <summary>Shows the finger marker.</summary>
    public void ActiveHand() => hand?.GameObject.SetActive(true);

    /// <summary>Shows the marker pressed: its button control is not interactable.</summary>
    public void HandDown() => SetHandPressed(true);

    /// <summary>Shows the marker lifted.</summary>
    public void HandUp() => SetHandPressed(false);

    void SetHandPressed(bool pressed)
    {
        var button = hand?.GameObject.GetComponentInChildren<Selectable>(includeInactive: true);
        if (button is not null) button.Interactable = !pressed;
    }

    /// <summary>Hides the hint hand's object.</summary>
    public void HideHint() => hint?.GameObject.SetActive(false);

    /// <summary>The hint button: a rewarded video buys a hint, which the board plays on the next frame.</summary>
    public void OnClickHint()
    {
        Analytics.LogEvent(LevelEvent("hint_click"));
        Ads.Instance?.ShowRewardedVideo("hint_click", result =>
        {
            if (result != RewardedVideoState.Watched) return;
            HintClick = true;
            Analytics.LogEvent(LevelEvent("hint_complete"));
        });
    }

    /// <summary>The replay button: the same level again.</summary>
    public void OnClickReplay()
    {
        Analytics.LogEvent(LevelEvent("replay"));
        Restart(0);
    }

    /// <summary>Reloads the gameplay scene at the profile's level plus <paramref name="i"/>, after a possible interstitial.</summary>
    public void Restart(int i)
    {
        Ads.Instance?.ShowInterstitial(static () => { }, "replay");
        var profile = Profile.Instance;
        if (profile is not null) profile.Level += i;
        if (Ads.Instance is { } ads) ads.InterstitialAllowed = true;
        SceneManager.Instance?.ReloadScene(SceneID.Gameplay, null);
    }

    /// <summary>The level is won: logs it, hides the buttons, celebrates and opens the reward screen half a second later.</summary>
    public void Win()
    {
        winCalls++;
        if (state == State.Win) return;
        Analytics.LogEvent(LevelEvent("complete"));
        state = State.Win;
        GameplayHooks.RaiseLevelWon(this);
        HideUI();
        // The tutorial's hand has nothing left to show.
        HideHint();
        winFx?.SetActive(true);
        Tweens.DelayedCall(RewardDelay, static () => SceneManager.Instance?.OpenScene(SceneID.Reward, null, SceneOpenType.Additive), unscaled: true, target: this);
    }

    /// <summary>Goes on to the next level: a possible interstitial, the level number up by one, the reward closed and the board rebuilt.</summary>
    public void Next()
    {
        // The puzzle modes go on to their next made level and leave the profile's level alone.
        if (PuzzleMode.Next()) return;
        Ads.Instance?.ShowInterstitial(static () => { }, "next");
        var profile = Profile.Instance;
        if (profile is not null) profile.Level += 1;
        var manager = SceneManager.Instance;
        manager?.CloseScene(SceneID.Reward);
        manager?.ReloadScene(SceneID.Gameplay, null);
    }
}
