using System.Globalization;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The player's profile: level, coins, keys, play count, first start and named counters. Read once from the
/// enciphered save file when created; written back in the frame after any change.
/// </summary>
public sealed class Profile : Singleton<Profile>
{
    /// <summary>One named counter.</summary>
    [Serializable]
    public struct EventCount
    {
        public string id;
        public int count;

        public EventCount(string id, int count) { this.id = id; this.count = count; }
    }

    /// <summary>The named counters, in the order they were first raised.</summary>
    [Serializable]
    public sealed class ProgressEventData
    {
        public List<Profile.EventCount>? EventCount = new();
    }

    /// <summary>The saved record; field order is the key order of the file.</summary>
    [Serializable]
    public sealed class UserData
    {
        public int nCoins;
        public int level = 1;
        public int playCount;
        public int keyCount;
        public string? firstTime = "";
        public string? testLevelName = "";
        public ProgressEventData? progressEventData = new();
    }

    /// <summary>File name appended to the persistent data folder.</summary>
    public const string SAVE_FILE = "/save.dat";

    /// <summary>Pass phrase of the save-file cipher (a build setting).</summary>
    public static string PASSPHASE => BuildSettings.Passphrase;

    UserData? data;
    bool vip;
    bool modifed;

    /// <summary>Writes made by this profile (for tests).</summary>
    internal int WriteCount { get; private set; }

    static string SavePath => Application.PersistentDataPath + SAVE_FILE;

    protected override void Awake() => LoadLocal();

    protected override void Update()
    {
        if (!modifed) return;
        modifed = false;
        SaveLocal();
    }

    // A change made in the last frame before the app stops would otherwise never reach the file.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Update();
    }

    protected override void OnApplicationQuit()
    {
        Update();
        base.OnApplicationQuit();
    }

    /// <summary>Number of the level to play, counted from 1.</summary>
    public int Level
    {
        get => data?.level ?? 0;
        set
        {
            if (data is null) return;
            data.level = value;
            modifed = true;
        }
    }

    /// <summary>Coin balance; setting it announces <see cref="EventType.CoinAmountChanged"/>.</summary>
    public int CoinAmount
    {
        get => data?.nCoins ?? 0;
        set
        {
            if (data is null) return;
            data.nCoins = value;
            EventManager.Instance?.Annouce(EventType.CoinAmountChanged);
            modifed = true;
        }
    }

    /// <summary>Key balance; setting it plays "coin_collect".</summary>
    public int KeyAmount
    {
        get => data?.keyCount ?? 0;
        set
        {
            if (data is null) return;
            data.keyCount = value;
            SoundManager.Instance?.PlaySFX("coin_collect", 1f);
            modifed = true;
        }
    }

    /// <summary>Number of plays as held in the file.</summary>
    public int PlayCount
    {
        get => data?.playCount ?? 0;
        set
        {
            if (data is null) return;
            data.playCount = value;
            modifed = true;
        }
    }

    /// <summary>No interstitials for this player; kept in memory only. A change announces <see cref="EventType.VipChanged"/>.</summary>
    public bool Vip
    {
        get => vip;
        set
        {
            if (vip == value) return;
            vip = value;
            EventManager.Instance?.Annouce(EventType.VipChanged);
        }
    }

    /// <summary>Local date and time of the first start; now when the saved text cannot be read.</summary>
    public DateTime FirstOpenTime =>
        !string.IsNullOrEmpty(data?.firstTime) && DateTime.TryParse(data.firstTime, CultureInfo.CurrentCulture, DateTimeStyles.None, out var t)
            ? t
            : DateTime.Now;

    /// <summary>Raises the counter <paramref name="id"/> by one and returns its new value.</summary>
    public int IncreaseEventCount(string id)
    {
        if (data?.progressEventData is not { } progress) return 0;
        progress.EventCount ??= new List<EventCount>();
        int i = ContainsEventKey(id);
        if (i < 0)
        {
            progress.EventCount.Add(new EventCount(id, 1));
            modifed = true;
            return 1;
        }
        int next = progress.EventCount[i].count + 1;
        progress.EventCount[i] = new EventCount(id, next);
        modifed = true;
        return next;
    }

    /// <summary>Marks the record changed; it is written in the next frame.</summary>
    public void RequestSave() => modifed = true;

    /// <summary>Writes a test level name into the file on disk; the profile in memory is left as it is.</summary>
    public static void SetLevelTest(string level)
    {
        try
        {
            var record = Json.FromJson<UserData>(Security.Decrypt(File.ReadAllText(SavePath), PASSPHASE));
            if (record is null) return;
            record.testLevelName = level;
            AtomicFile.WriteAllText(SavePath, Security.Encrypt(ToJson(record), PASSPHASE));
        }
        catch (Exception)
        {
            // A test helper: a missing or unreadable file simply stays as it is.
        }
    }

    int ContainsEventKey(string id)
    {
        var list = data?.progressEventData?.EventCount;
        if (list is null) return -1;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].id, id, StringComparison.Ordinal)) return i;
        return -1;
    }

    void LoadLocal()
    {
        data = ReadRecord();
        if (data is null)
        {
            data = new UserData { firstTime = DateTime.Now.ToString("G", CultureInfo.CurrentCulture) };
            modifed = true;
        }
        else if (data.level < 0)
        {
            data.level = 0;
        }
    }

    static UserData? ReadRecord()
    {
        try
        {
            return Json.FromJson<UserData>(Security.Decrypt(File.ReadAllText(SavePath), PASSPHASE));
        }
        catch (Exception)
        {
            // Missing, cut short, edited or foreign: the player simply starts a new profile.
            return null;
        }
    }

    void SaveLocal()
    {
        if (data is null) return;
        try
        {
            // Temp file and rename: a write the process does not survive leaves the previous save intact.
            AtomicFile.WriteAllText(SavePath, Security.Encrypt(ToJson(data), PASSPHASE));
            WriteCount++;
        }
        catch (Exception)
        {
            // Dropped; the next change writes again.
        }
    }

    /// <summary>The record's compact JSON, absent texts written as empty strings.</summary>
    internal static string ToJson(UserData record)
    {
        record.firstTime ??= "";
        record.testLevelName ??= "";
        if (record.progressEventData?.EventCount is { } list)
            for (int i = 0; i < list.Count; i++)
                if (list[i].id is null) list[i] = new EventCount("", list[i].count);
        return Json.ToJson(record);
    }

    /// <summary>The record in memory (for tests).</summary>
    internal UserData? Data => data;
}
