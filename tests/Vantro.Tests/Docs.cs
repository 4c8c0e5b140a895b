/*
 * Builds the configuration JSON that the tests store as a backup or mutate. Document assembles the
 * whole from the smaller builders, and each call makes new nodes, because a JsonNode can have only
 * one parent: an object passed to one document cannot be put into a second.
 */
using System.Text.Json.Nodes;

namespace TrayToss.Vantro.Tests;

/// <summary>Configuration documents for tests: every scalar a string, as the CDN writes them.</summary>
public static class Docs
{
    /// <summary>
    /// The numbers become strings in the invariant culture, so the machine's locale cannot change
    /// the text.
    /// </summary>
    public static JsonObject Network(int id, int typeId, string name, string type, string weight) => new()
    {
        ["network_id"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["type_id"] = typeId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["network_iid"] = name,
        ["type_iid"] = type,
        ["weight"] = weight,
    };

    public static JsonObject Content(string name, string type, string file, long filets = 1, long metats = 1, string limit = "3", string url = "https://example.org/x")
        => new()
        {
            ["name"] = name, ["type"] = type, ["file"] = file, ["url"] = url, ["limit"] = limit, ["validto"] = "0",
            ["metats"] = metats.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["filets"] = filets.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };

    public static JsonObject Meta(string key, string value) => new() { ["key"] = key, ["value"] = value };

    /// <summary>Both networks for both ad types; content and meta as given (content left out when null).</summary>
    public static JsonObject Document(JsonObject[]? content = null, params JsonObject[] meta)
    {
        // Weights add up to 1 within each ad type: 0.4 + 0.6 for interstitial, 0.5 + 0.5 for
        // video.
        var doc = new JsonObject
        {
            ["app_id"] = SdkRig.AppKey,
            ["config_ts"] = "100", ["adn_ts"] = "101", ["cdn_ts"] = "102", ["meta_ts"] = "103",
            ["networks"] = new JsonArray(
                Network(1, 1, "unity_ads", "interstitial", "0.4"), Network(2, 1, "applovin", "interstitial", "0.6"),
                Network(1, 2, "unity_ads", "video", "0.5"), Network(2, 2, "applovin", "video", "0.5")),
            ["meta"] = new JsonArray(meta.Select(m => (JsonNode)m).ToArray()),
        };
        // Null leaves the key out, whereas an empty array writes an empty list; a reader can tell
        // the two apart.
        if (content != null) doc["content"] = new JsonArray(content.Select(c => (JsonNode)c).ToArray());
        return doc;
    }
}
