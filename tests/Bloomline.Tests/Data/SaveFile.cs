/*
 * Lets tests inspect or plant the encrypted save without going through a loaded profile; reading
 * gives null when there is no file.
 */
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Data;

/// <summary>Reads and writes the profile's save file of a test's data folder.</summary>
static class SaveFile
{
    public static string PathIn(string dataPath) => Path.Combine(dataPath, "save.dat");

    public static string? ReadJson(string dataPath) =>
        File.Exists(PathIn(dataPath)) ? Security.Decrypt(File.ReadAllText(PathIn(dataPath)), Profile.PASSPHASE) : null;

    public static Profile.UserData? Read(string dataPath) => ReadJson(dataPath) is { } json ? Json.FromJson<Profile.UserData>(json) : null;

    /// <summary>
    /// Replaces the whole file; without a pass phrase it uses the profile's own, so the game can
    /// load the result.
    /// </summary>
    public static void WriteJson(string dataPath, string json, string? passPhrase = null) =>
        File.WriteAllText(PathIn(dataPath), Security.Encrypt(json, passPhrase ?? Profile.PASSPHASE));
}
