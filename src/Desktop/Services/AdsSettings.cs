using System.Text.Json;
using System.Text.Json.Serialization;
using Bloomline.Engine;

namespace Bloomline.Desktop.Services;

/// <summary>
/// Settings of the desktop ad network, read from "ads.json" in the data folder or a file given with --ads:
/// <c>{"interstitial":{…},"rewarded_video":{…},"banner":{…}}</c>, each with fill_rate, load_time,
/// show_failure_rate and duration. A missing kind or value keeps its default; a file that cannot be read or
/// holds a bad value gives the defaults and one warning.
/// </summary>
public sealed class AdsSettings
{
    /// <summary>The file read from the data folder when --ads is not given.</summary>
    public const string FileName = "ads.json";

    const int MaxBytes = 64 * 1024;

    static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    [JsonPropertyName("interstitial")] public AdKindSettings Interstitial { get; set; } = new();

    [JsonPropertyName("rewarded_video")] public AdKindSettings RewardedVideo { get; set; } = new() { Duration = 8 };

    [JsonPropertyName("banner")] public AdKindSettings Banner { get; set; } = new() { Duration = 0 };

    /// <summary>Reads the settings: <paramref name="file"/> when given, else "ads.json" in the data folder if there is one.</summary>
    public static AdsSettings Load(string dataFolder, string? file)
    {
        var path = string.IsNullOrWhiteSpace(file) ? Path.Combine(dataFolder, FileName) : file;
        if (file is null && !File.Exists(path)) return new AdsSettings();
        try
        {
            var settings = JsonSerializer.Deserialize<AdsSettings>(BoundedFile.ReadAllText(path, MaxBytes), Options)
                           ?? throw new InvalidDataException("the file holds null");
            var problem = settings.Problem();
            if (problem is not null) throw new InvalidDataException(problem);
            return settings;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Log.Warning($"Ad settings '{path}' not used ({LogText.Excerpt(e.Message, 160)}); the defaults apply.");
            return new AdsSettings();
        }
    }

    /// <summary>The first problem with the values, or null.</summary>
    public string? Problem()
    {
        if (Interstitial is null || RewardedVideo is null || Banner is null) return "a kind of advert is null";
        return Interstitial.Problem("interstitial") ?? RewardedVideo.Problem("rewarded_video") ?? Banner.Problem("banner");
    }
}
