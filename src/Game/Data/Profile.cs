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

    protected override void Update() => Flush(force: false);

    // While writes fail, a change waits for the next attempt rather than hammering a full disk every frame.
    void Flush(bool force)
    {
        if (!modifed) return;
        if (failing && !force && Time.UnscaledTime - lastFailure < RetrySeconds) return;
        modifed = false;
        SaveLocal();
    }

    // A change made in the last frame before the app stops would otherwise never reach the file.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Flush(force: true);
    }

    protected override void OnApplicationQuit()
    {
        Flush(force: true);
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
            var record = Json.FromJson<UserData>(Security.Decrypt(BoundedFile.ReadAllText(SavePath, SaveFileReader.MaxBytes), PASSPHASE));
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
        AtomicFile.RemoveStrayTemps(SavePath);
        var read = SaveFileReader.Read(SavePath);
        data = read.Record;
        if (read.Unreadable is { } why)
        {
            // Moved, not copied: the new profile's first write takes the name, and the old bytes stay for a look.
            var kept = DamagedFile.KeepAside(SavePath, copy: false, out var failure);
            Log.Warning($"Save file '{SavePath}' could not be read ({why}); " +
                        (kept is not null ? $"it is kept as '{Path.GetFileName(kept)}'" : $"it could not be kept aside ({failure})") +
                        " and a new profile starts.");
        }
        if (data is null)
        {
            data = new UserData { firstTime = DateTime.Now.ToString("G", CultureInfo.CurrentCulture) };
            modifed = true;
            return;
        }
        if (read.BadFields.Count > 0)
        {
            // Copied: the file stays the save until the mended record replaces it in one atomic write.
            var kept = DamagedFile.KeepAside(SavePath, copy: true, out var failure);
            Log.Warning($"Save file '{SavePath}': {string.Join(", ", read.BadFields)} could not be read and " +
                        (read.BadFields.Count == 1 ? "takes its default" : "take their defaults") + "; " +
                        (kept is not null ? $"the file as it was is kept as '{Path.GetFileName(kept)}'." : $"the file could not be kept aside ({failure})."));
            modifed = true;
        }
        if (data.level < 0) data.level = 0;
    }

    /// <summary>Toast shown when the save file cannot be written; the reason follows.</summary>
    public const string WriteFailedMessage = "Progress could not be saved: ";

    /// <summary>Seconds between two attempts while writes fail.</summary>
    internal const float RetrySeconds = 1f;

    bool failing;
    float lastFailure;

    void SaveLocal()
    {
        if (data is null) return;
        try
        {
            // Temp file and rename: a write the process does not survive, or one that fails, leaves the previous save intact.
            AtomicFile.WriteAllText(SavePath, Security.Encrypt(ToJson(data), PASSPHASE));
            WriteCount++;
            if (failing) Log.Info($"Progress saved to '{SavePath}' again.");
            failing = false;
        }
        catch (Exception e)
        {
            lastFailure = Time.UnscaledTime;
            if (failing) return;
            // Said once per run of failures; the next change tries again.
            failing = true;
            var why = WriteFailure.Describe(e);
            Log.Warning($"Progress could not be saved to '{SavePath}': {why}");
            Ads.ShowMessage(WriteFailedMessage + why);
        }
    }

    /// <summary>Whether the last write failed (for tests).</summary>
    internal bool WriteFailing => failing;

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
