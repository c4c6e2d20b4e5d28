using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brindlemoor.Services.Cloud;

/// <summary>The main archive's extra text: which save, of which version, saved when, by which profile.</summary>
public sealed class CloudArchiveExtra
{
    [JsonPropertyName("schemaVersion")]
    public int SchemaVersion { get; set; }

    [JsonPropertyName("gameVersion")]
    public string GameVersion { get; set; } = string.Empty;

    [JsonPropertyName("sha256")]
    public string Sha256 { get; set; } = string.Empty;

    [JsonPropertyName("savedAtUtc")]
    public long SavedAtUtc { get; set; }

    [JsonPropertyName("profile")]
    public string Profile { get; set; } = string.Empty;

    public string ToJson() => JsonSerializer.Serialize(this, CompactJson);

    /// <summary>None for blank text or text that does not parse.</summary>
    public static CloudArchiveExtra? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<CloudArchiveExtra>(json, CompactJson);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static readonly JsonSerializerOptions CompactJson = new();
}

/// <summary>What both sides held at the last sync, kept beside the save.</summary>
public sealed class CloudSyncState
{
    [JsonPropertyName("profile")]
    public string Profile { get; set; } = string.Empty;

    [JsonPropertyName("archiveUuid")]
    public string ArchiveUuid { get; set; } = string.Empty;

    [JsonPropertyName("fileId")]
    public string FileId { get; set; } = string.Empty;

    [JsonPropertyName("lastSyncedHash")]
    public string LastSyncedHash { get; set; } = string.Empty;

    [JsonPropertyName("lastCloudModifiedTime")]
    public long LastCloudModifiedTime { get; set; }

    internal static readonly JsonSerializerOptions PrettyJson = new() { WriteIndented = true };
}
