/*
 * Turns moments of play into analytics event names by joining fixed text with level numbers, item
 * names, counts or time buckets. Level, Counted and Format build the common shapes, and the
 * remaining methods join their text in place. Some methods take the level from the caller, while
 * others read it from the profile at the moment of the call. Running counts live in the profile,
 * not here, so calling a counted method twice for one moment counts it twice. The built text is
 * the event's identity: changing a prefix or suffix produces a different event.
 */
using System.Globalization;

namespace Vesk;

/// <summary>
/// Ready-made analytics events: level start and end, completion times, keys and chests, cars and skins,
/// progress rewards, a shop, revive popups, an item shop and a gacha draw. Each call logs its event through
/// <see cref="Analytics"/>; counted events raise a counter kept in the profile first.
/// </summary>
public sealed class GameEventController : Singleton<GameEventController>
{
    /// <summary>Its first element begins every item-shop and gacha event.</summary>
    public static string[] versions = ["test"];

    /// <summary>
    /// Read anew on each call, so replacing the array or its first element changes the prefix of
    /// later events. The array must keep at least one element, or the item-shop and gacha methods
    /// throw.
    /// </summary>
    static string V => versions[0];

    /// <summary>
    /// Without a profile the level is 0, so such events are logged under "level_0" instead of being
    /// dropped.
    /// </summary>
    static int CurrentLevel => Profile.Instance?.Level ?? 0;

    /// <summary>
    /// The invariant culture keeps numbers inside event names the same on every device; a regional
    /// minus sign would otherwise split one event into two names.
    /// </summary>
    static string I(int value) => value.ToString(CultureInfo.InvariantCulture);

    // Durations keep the device's own number format.
    static string F(float value) => value.ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// The ending brings its own leading underscore: level 7 with "_fail" gives "level_7_fail".
    /// </summary>
    static void Level(int level, string ending) => Analytics.LogEvent("level_" + I(level) + ending);

    /// <summary>
    /// The id serves as both the counter's key in the profile and the start of the event name, so
    /// renaming it also starts a different counter.
    /// </summary>
    static void Counted(string id)
    {
        // The raise comes first because its result becomes the suffix. With no profile nothing is
        // counted and the suffix is 0, as in "shopA_watch_0".
        int n = Profile.Instance?.IncreaseEventCount(id) ?? 0;
        Analytics.LogEvent(id + "_" + I(n));
    }

    /// <summary>The completion bucket: the first bound not exceeded (bounds inclusive).</summary>
    public static string CompletionBucket(float time) =>
        time <= 15 ? "015" : time <= 30 ? "1530" : time <= 45 ? "3045" : time <= 60 ? "4560" : time <= 90 ? "6090" : "90vc";

    /// <summary>The play-time bucket: the first bound not exceeded (bounds inclusive).</summary>
    public static string PlayBucket(float time) =>
        time <= 5 ? "05" : time <= 15 ? "0515" : time <= 30 ? "1530" : time <= 50 ? "3050" : "50vc";

    // ---- level events --------------------------------------------------------------------------

    public void LogEvent_HomeStart(int level) => Level(level, "_home");
    /// <summary>
    /// The level events up to LogEvent_KillRed use the caller's level and do not look at the
    /// profile, so the two may differ if the caller passes another level.
    /// </summary>
    public void LogEvent_GameplayStart(int level) => Level(level, "_start");
    public void LogEvent_LevelTakeKey(int level) => Level(level, "_complete_takekey");
    public void LogEvent_LevelReplayButton(int level) => Level(level, "_replay");
    public void LogEvent_LevelFail(int level) => Level(level, "_fail");
    public void LogEvent_LevelFail_ReplayClick(int level) => Level(level, "_replay_popup");
    public void LogEvent_X5BonusClick(int level) => Level(level, "_bonus_x5");
    public void LogEvent_OpenChestAppear(int level) => Level(level, "_chest_open");
    public void LogEvent_Get3Key(int level) => Level(level, "_get3key");
    public void LogEvent_RewardLoading100(int level) => Level(level, "_reward_loading100");
    public void LogEvent_GetitCar(int level) => Level(level, "_loading100_getcar");
    /// <summary>
    /// Shares the "_complete_" stem with the time bucket event: 3 stars on level 7 gives
    /// "level_7_complete_3", while a 12-second win gives "level_7_complete_015".
    /// </summary>
    public void LogEvent_CompleteWithStars(int level, int stars) => Level(level, "_complete_" + I(stars));
    /// <summary>
    /// A bool joins as "True" or "False" with a capital, so the name ends in "_babyrecuse_True";
    /// lowercase text would be a different event.
    /// </summary>
    public void LogEvent_BabyRecuse(int level, bool recuseAll) => Level(level, "_babyrecuse_" + recuseAll);
    public void LogEvent_KillRed(int level, bool all) => Level(level, "_killredman_" + all);

    /// <summary>level_complete_{level} with the star and save counts.</summary>
    public void LogEvent_LevelComplete(int level, int starAmount, int saveAmount) =>
        Analytics.LogEvent("level_complete_" + I(level), "star", I(starAmount), "save", I(saveAmount));

    /// <summary>The completion bucket event, then the win duration with its time.</summary>
    public void LogEvent_CompleteTime(int level, float time)
    {
        // On level 7 a time of 30 gives "level_7_complete_1530" and 30.5 gives
        // "level_7_complete_3045". The exact time is lost in the bucket, so the next event carries
        // it as a parameter.
        Analytics.LogEvent("level_" + I(level) + "_complete_" + CompletionBucket(time));
        Analytics.LogEvent("level_" + I(level) + "_duration_win", "time", F(time));
    }

    /// <summary>The lose duration of the current level.</summary>
    public void LoseLevelTime(float time) => Analytics.LogEvent("level_" + I(CurrentLevel) + "_duration_lose", "time", F(time));

    /// <summary>The play-time bucket of the current level.</summary>
    public void LogEventPlayingTime(float time) => Analytics.LogEvent("level_" + I(CurrentLevel) + "_per_play_" + PlayBucket(time));

    /// <summary>How often the current level was failed.</summary>
    public void LogEventFailCountByLevel(int count) =>
        Analytics.LogEvent(string.Format(CultureInfo.InvariantCulture, "level_{0}_die_{1}", CurrentLevel, count));

    // ---- cars and skins -----------------------------------------------------------------------

    public void LogEvent_CarShow(string carName) => Analytics.LogEvent("car_" + carName + "_show");
    /// <summary>
    /// Unlock events end in "_taken", not "_unlock", for cars and skins alike. The name is inserted
    /// as given, so its spelling and case become part of the event.
    /// </summary>
    public void LogEvent_CarUnlock(string carName) => Analytics.LogEvent("car_" + carName + "_taken");
    public void LogEvent_SkinShow(string skinName) => Analytics.LogEvent("skin_" + skinName + "_show");
    public void LogEvent_SkinUnlock(string skinName) => Analytics.LogEvent("skin_" + skinName + "_taken");

    // ---- counted events ----------------------------------------------------------------------

    public void LogEventShowProgressSkin() => Counted("progress_skin_showtotal");
    /// <summary>
    /// The total and the per-name overloads keep separate counters and neither calls the other; a
    /// caller that wants both must make both calls.
    /// </summary>
    public void LogEventWatchProgressSkin() => Counted("progress_skin_watchtotal");
    public void LogEventTakenProgressSkin() => Counted("progress_skin_takentotal");
    /// <summary>
    /// The name is part of the counter id, so each skin counts on its own: a second showing of
    /// "ninja" raises "progress_skin_ninja_show" whatever other skins have reached.
    /// </summary>
    public void LogEventShowProgressSkin(string skinName) => Counted("progress_skin_" + skinName + "_show");
    public void LogEventWatchProgressSkin(string skinName) => Counted("progress_skin_" + skinName + "_watch");
    public void LogEventTakenProgressSkin(string skinName) => Counted("progress_skin_" + skinName + "_taken");
    public void LogEventShowProgressWeapon() => Counted("progress_weapon_showtotal");
    public void LogEventWatchProgressWeapon() => Counted("progress_weapon_watchtotal");
    public void LogEventTakenProgressWeapon() => Counted("progress_weapon_takentotal");
    /// <summary>
    /// The skinName argument fills the weapon's place in the id; the "progress_weapon_" stem keeps
    /// it apart from a skin of the same name.
    /// </summary>
    public void LogEventShowProgressWeapon(string skinName) => Counted("progress_weapon_" + skinName + "_show");
    public void LogEventWatchProgressWeapon(string skinName) => Counted("progress_weapon_" + skinName + "_watch");
    public void LogEventTakenProgressWeapon(string skinName) => Counted("progress_weapon_" + skinName + "_taken");
    public void LogEventBuyWeaponShopA() => Counted("shopA_buyweapon");
    public void LogEventBuySkinShopA() => Counted("shopA_buyskin");
    public void LogEventWatchADCountShopA() => Counted("shopA_watch");

    // ---- fail scene and revive ----------------------------------------------------------------

    static string Text(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// Placeholders are filled by position, so the argument order must follow the template's
    /// numbers. Too few arguments throw a FormatException before anything is logged.
    /// </summary>
    static void Format(string format, params object[] args) => Analytics.LogEvent(Text(format, args));

    /// <summary>
    /// The number comes from the caller and is not counted in the profile, unlike the Counted
    /// events. Level 4, type "boss", number 2 gives "level_4_boss_show_2".
    /// </summary>
    public void LogEventNumberFailSceneAppear(int level, string failSceneType, int numberAppear) =>
        Format("level_{0}_{1}_show_{2}", level, failSceneType, numberAppear);
    public void LogEventNumberReviveClick(int level, string failSceneType, int numberClick) =>
        Format("level_{0}_{1}_revive_{2}", level, failSceneType, numberClick);
    /// <summary>
    /// Two counts go in: the click comes before "_gem_" and the success after it, so click 3 with
    /// success 1 ends in "_revive_3_gem_1". Both are ints, so swapping them would compile
    /// unnoticed.
    /// </summary>
    public void LogEventNumberReviveClickByGemSuccess(int level, string failSceneType, int numberClick, int numberSuccess) =>
        Format("level_{0}_{1}_revive_{2}_gem_{3}", level, failSceneType, numberClick, numberSuccess);
    public void LogEventNumberReviveClickByAdsSuccess(int level, string failSceneType, int numberClick, int numberSuccess) =>
        Format("level_{0}_{1}_revive_{2}_ads_{3}", level, failSceneType, numberClick, numberSuccess);
    public void LogEventLoseProgressClickAfterNumberRevive(int level, string failSceneType, int numberClick) =>
        Format("level_{0}_{1}_revive_{2}_lose", level, failSceneType, numberClick);
    public void RevivePopUpShow(int level, string type, string popup, int number) =>
        Format("level_{0}_{1}_{2}_{3}", level, type, popup, number);
    public void RevivePopupClickRevive(int level, string type, string popup, int number) =>
        Format("level_{0}_{1}_{2}_revive_{3}", level, type, popup, number);
    /// <summary>
    /// Here the single number stands before the outcome, as in "_revive_2_gem".
    /// </summary>
    public void RevivePopupClickReviveGem(int level, string type, string popup, int number) =>
        Format("level_{0}_{1}_{2}_revive_{3}_gem", level, type, popup, number);
    public void RevivePopupClickReviveAds(int level, string type, string popup, int number) =>
        Format("level_{0}_{1}_{2}_revive_{3}_ads", level, type, popup, number);
    public void RevivePopupClickReviveLose(int level, string type, string popup, int number) =>
        Format("level_{0}_{1}_{2}_revive_{3}_lose", level, type, popup, number);

    /// <summary>
    /// Leaves out level and number, so one type and popup share a single name across levels. It
    /// does not log the per-level event; that is a separate call.
    /// </summary>
    public void ReviveTotalShowClickReviveGem(string type, string popup) => Analytics.LogEvent("total_" + type + "_" + popup + "_gem");
    public void ReviveTotalShowClickReviveAds(string type, string popup) => Analytics.LogEvent("total_" + type + "_" + popup + "_ads");
    public void ReviveTotalShowClickReviveLose(string type, string popup) => Analytics.LogEvent("total_" + type + "_" + popup + "_lose");

    // ---- item shop and gacha ------------------------------------------------------------------

    public void SkillsPopupTotalShow() => Analytics.LogEvent(V + "_item_shop_totalshow");
    public void SkillsPopupTotalSkip() => Analytics.LogEvent(V + "_item_shop_totalskip");
    public void SkillsPopupTotalGet() => Analytics.LogEvent(V + "_item_shop_totalget");
    public void SkillsPopupNumberGetOneItem() => Analytics.LogEvent(V + "_item_shop_buy1");
    public void SkillsPopupNumberGetTwoItem() => Analytics.LogEvent(V + "_item_shop_buy2");
    /// <summary>
    /// The name follows "_item_get_" directly, so an item called "all" would share its event with
    /// SkillsPopupGetAllItem.
    /// </summary>
    public void SkillsPopupGetItemName(string itemName) => Analytics.LogEvent(V + "_item_get_" + itemName);
    public void SkillsPopupGetAllItem() => Analytics.LogEvent(V + "_item_get_all");
    /// <summary>
    /// The prefix is joined outside the template, so braces in it are not read as placeholders.
    /// With prefix "test" on level 5 the name is "test_gacha_level_5".
    /// </summary>
    public void SkillsGachaShow() => Analytics.LogEvent(V + Text("_gacha_level_{0}", CurrentLevel));
    public void SkillsGachaGet(string itemName) => Analytics.LogEvent(V + Text("_gacha_level_{0}_get_{1}", CurrentLevel, itemName));
    public void SkillsGachaReplay() => Analytics.LogEvent(V + Text("_gacha_level_{0}_replay", CurrentLevel));
    /// <summary>
    /// The "_replay" part separates items drawn again from those of SkillsGachaGet on the same
    /// level.
    /// </summary>
    public void SkillsGachaReplayGet(string itemName) => Analytics.LogEvent(V + Text("_gacha_level_{0}_replay_get_{1}", CurrentLevel, itemName));
    public void SkillsGachaTotalShow() => Analytics.LogEvent(V + "_gacha_totalshow");
    public void SkillsGachaTotalReplay() => Analytics.LogEvent(V + "_gacha_totalreplay");
    /// <summary>
    /// The gacha totals carry no level, so draws of one item on different levels share a name; the
    /// per-level event needs its own call.
    /// </summary>
    public void SkillsGachaTotalGet(string itemName) => Analytics.LogEvent(V + "_gacha_totalget_" + itemName);
    public void SkillsGachaReplayTotalGet(string itemName) => Analytics.LogEvent(V + "_gacha_totalreplay_get_" + itemName);
    /// <summary>
    /// Built on "_gacha_totalshow" plus the item, so it differs from both "_gacha_totalget_" and
    /// "_gacha_totalreplay_get_". Nothing here checks that it is the first time; the caller decides
    /// that.
    /// </summary>
    public void SkillsGachaGetFirstTimeShow(string itemName) => Analytics.LogEvent(V + "_gacha_totalshow_get_" + itemName);
}
