using System.Text.Json.Serialization;

namespace Bloomline.Desktop.Services;

/// <summary>How the desktop ad network behaves for one kind of advert.</summary>
public sealed class AdKindSettings
{
    /// <summary>Chance, 0 to 1, that a load fills.</summary>
    [JsonPropertyName("fill_rate")] public double FillRate { get; set; } = 1;

    /// <summary>Seconds a load takes.</summary>
    [JsonPropertyName("load_time")] public double LoadTime { get; set; } = 1;

    /// <summary>Chance, 0 to 1, that showing a loaded advert fails.</summary>
    [JsonPropertyName("show_failure_rate")] public double ShowFailureRate { get; set; }

    /// <summary>Seconds of the countdown on screen: until the close button works, or until the reward.</summary>
    [JsonPropertyName("duration")] public double Duration { get; set; } = 5;

    /// <summary>The first problem with the values, or null.</summary>
    public string? Problem(string kind) =>
        FillRate is < 0 or > 1 || double.IsNaN(FillRate) ? $"{kind}.fill_rate must be between 0 and 1"
        : ShowFailureRate is < 0 or > 1 || double.IsNaN(ShowFailureRate) ? $"{kind}.show_failure_rate must be between 0 and 1"
        : LoadTime is < 0 or > 600 || double.IsNaN(LoadTime) ? $"{kind}.load_time must be between 0 and 600 seconds"
        : Duration is < 0 or > 600 || double.IsNaN(Duration) ? $"{kind}.duration must be between 0 and 600 seconds"
        : null;
}
