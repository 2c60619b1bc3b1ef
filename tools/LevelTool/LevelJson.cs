using System.Text.Json.Serialization;

namespace Bloomline.LevelTool;

/// <summary>The on-disk shape of a level file; every member is optional so missing fields can be reported by name.</summary>
internal sealed class LevelJson
{
    [JsonPropertyName("size")] public int? Size { get; set; }
    [JsonPropertyName("focalLength")] public float? FocalLength { get; set; }
    [JsonPropertyName("timeShowHint")] public float? TimeShowHint { get; set; }
    [JsonPropertyName("timeShowNextHint")] public float? TimeShowNextHint { get; set; }
    [JsonPropertyName("routes")] public List<RouteJson?>? Routes { get; set; }
}
