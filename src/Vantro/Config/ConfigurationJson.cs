/*
 * Carries the configuration document between JSON and ConfigurationParser, with texts left
 * unconverted so that an absent key, which stays null, can be told from a malformed value.
 * ConfigurationJson is the root and holds arrays of the three element types, whose slots may
 * themselves be null. ConfigJsonContext supplies the generated serialization metadata for that
 * graph and leaves null properties out when writing.
 */
using System.Text.Json.Serialization;

namespace vantro.Config;

/// <summary>The configuration document as read: every scalar is text, numbers included.</summary>
public sealed class ConfigurationJson
{
    [JsonPropertyName("app_id")] public string? AppId { get; set; }
    [JsonPropertyName("config_ts")] public string? ConfigTs { get; set; }
    [JsonPropertyName("adn_ts")] public string? AdnTs { get; set; }
    [JsonPropertyName("cdn_ts")] public string? CdnTs { get; set; }
    [JsonPropertyName("meta_ts")] public string? MetaTs { get; set; }
    [JsonPropertyName("networks")] public NetworkJson[]? Networks { get; set; }
    [JsonPropertyName("content")] public ContentJson[]? Content { get; set; }
    [JsonPropertyName("meta")] public MetaJson[]? Meta { get; set; }
}

/// <summary>
/// The parser rejects the whole document when network_id, type_id or weight is absent or
/// unreadable, while an absent network_iid or type_iid becomes empty text.
/// </summary>
public sealed class NetworkJson
{
    [JsonPropertyName("network_id")] public string? NetworkId { get; set; }
    [JsonPropertyName("type_id")] public string? TypeId { get; set; }
    [JsonPropertyName("network_iid")] public string? NetworkIid { get; set; }
    [JsonPropertyName("type_iid")] public string? TypeIid { get; set; }
    [JsonPropertyName("weight")] public string? Weight { get; set; }
}

/// <summary>
/// Numeric texts may be absent here and then count as 0; an unreadable one is logged, and the entry
/// is still kept.
/// </summary>
public sealed class ContentJson
{
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("type")] public string? Type { get; set; }
    [JsonPropertyName("file")] public string? File { get; set; }
    [JsonPropertyName("validto")] public string? ValidTo { get; set; }
    [JsonPropertyName("limit")] public string? Limit { get; set; }
    [JsonPropertyName("url")] public string? Url { get; set; }
    [JsonPropertyName("metats")] public string? MetaTs { get; set; }
    [JsonPropertyName("filets")] public string? FileTs { get; set; }
}

public sealed class MetaJson
{
    [JsonPropertyName("key")] public string? Key { get; set; }
    [JsonPropertyName("value")] public string? Value { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(ConfigurationJson))]
internal sealed partial class ConfigJsonContext : JsonSerializerContext
{
}
