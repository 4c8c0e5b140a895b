/*
 * Converts a ConfigurationJson into a Configuration in document order: timestamps, ad networks,
 * content, metadata. Long, Int and Real return null on success or a message naming the key, and
 * Parse decides how serious that message is. A bad timestamp or network ends parsing with false,
 * whereas a bad content field is only logged and costs that entry its remaining numbers.
 */
using System.Globalization;

namespace vantro.Config;

/// <summary>Turns the document's texts into a <see cref="Configuration"/>.</summary>
/// <remarks>
/// Every number of the document, the weight included, is read in the invariant culture: the document is the same
/// for every player, so "0.5" must mean one half whatever the machine's number format is.
/// </remarks>
public static class ConfigurationParser
{
    /// <summary>
    /// The out value is assigned before anything can fail, so it is non-null even on false, but it
    /// then holds only what was read up to the failure.
    /// </summary>
    public static bool Parse(ConfigurationJson json, out Configuration configuration)
    {
        configuration = new Configuration { ApplicationKey = json.AppId ?? "" };

        string? error;
        if ((error = Long("config_ts", json.ConfigTs, out long configTs)) != null) return TimestampError(error);
        configuration.ConfigurationTimestamp = configTs;
        if ((error = Long("adn_ts", json.AdnTs, out long adnTs)) != null) return TimestampError(error);
        configuration.AdsNetworksTimestamp = adnTs;
        if ((error = Long("cdn_ts", json.CdnTs, out long cdnTs)) != null) return TimestampError(error);
        configuration.ContentTimestamp = cdnTs;
        if ((error = Long("meta_ts", json.MetaTs, out long metaTs)) != null) return TimestampError(error);
        configuration.MetadataTimestamp = metaTs;

        var networks = json.Networks ?? Array.Empty<NetworkJson>();
        configuration.AdsNetworks = new AdsNetworkInfo[networks.Length];
        for (int i = 0; i < networks.Length; i++)
        {
            // A null array element becomes an empty object, so it fails with "network_id" reported
            // as missing instead of a null dereference.
            var n = networks[i] ?? new NetworkJson();
            // Both need a starting value because the calls that set them are skipped after an
            // earlier error; id does not, as its call is unconditional.
            int typeId = 0;
            double weight = 0;
            error = Int("network_id", n.NetworkId, out int id);
            if (error == null) error = Int("type_id", n.TypeId, out typeId);
            if (error == null) error = Real("weight", n.Weight, out weight);
            if (error != null)
            {
                Logger.Error("ads network parser error: " + error);
                return false;
            }
            configuration.AdsNetworks[i] = new AdsNetworkInfo(id, typeId, n.NetworkIid ?? "", n.TypeIid ?? "", weight);
        }

        // An absent list leaves Content as Configuration initialises it, while an empty list gives
        // an empty array.
        if (json.Content != null)
        {
            configuration.Content = new ContentEntry[json.Content.Length];
            for (int i = 0; i < json.Content.Length; i++)
            {
                var c = json.Content[i] ?? new ContentJson();
                var entry = new ContentEntry(c.Name ?? "", ParseContentType(c.Type), c.File ?? "", 0, 0, c.Url ?? "", 0, 0);
                // Fields are read until the first error, and those after it keep 0. With validto
                // "100", limit "x" and metats "5", the entry gets ValidTo 100, but Limit and both
                // timestamps stay 0.
                error = null;
                if (c.ValidTo != null)
                {
                    if ((error = Long("validto", c.ValidTo, out long v)) == null) entry = entry with { ValidTo = v };
                }
                if (error == null && c.Limit != null)
                {
                    if ((error = Int("limit", c.Limit, out int v)) == null) entry = entry with { Limit = v };
                }
                if (error == null && c.MetaTs != null)
                {
                    if ((error = Long("metats", c.MetaTs, out long v)) == null) entry = entry with { MetaTimestamp = v };
                }
                if (error == null && c.FileTs != null)
                {
                    if ((error = Long("filets", c.FileTs, out long v)) == null) entry = entry with { FileTimestamp = v };
                }
                if (error != null) Logger.Error("content parse error: " + error);
                configuration.Content[i] = entry;
            }
        }

        var meta = json.Meta ?? Array.Empty<MetaJson>();
        var metadata = new MetadataEntry[meta.Length];
        // Null elements become pairs of empty texts, which keeps positions equal to the
        // document's.
        for (int i = 0; i < meta.Length; i++) metadata[i] = new MetadataEntry(meta[i]?.Key ?? "", meta[i]?.Value ?? "");
        configuration.Metadata = metadata;
        return true;
    }

    /// <summary>
    /// Matching is exact and case-sensitive: "Image" and null both give Unknown.
    /// </summary>
    public static ContentType ParseContentType(string? typeString) => typeString switch
    {
        "image" => ContentType.Image,
        "gif" => ContentType.Gif,
        "video" => ContentType.Video,
        _ => ContentType.Unknown,
    };

    private static bool TimestampError(string message)
    {
        Logger.Error("timestamps parser error: " + message);
        return false;
    }

    /// <summary>
    /// TryParse returns false for null, so a missing key arrives at Problem too. Surrounding spaces
    /// and a leading sign are accepted; "1.0" and "1,000" are not.
    /// </summary>
    private static string? Long(string key, string? text, out long value)
    {
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return null;
        return Problem(key, text, "a 64-bit integer");
    }

    private static string? Int(string key, string? text, out int value)
    {
        // Out-of-range text fails here as well: "3000000000" is a valid number but exceeds 32
        // bits.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return null;
        return Problem(key, text, "a 32-bit integer");
    }

    private static string? Real(string key, string? text, out double value)
    {
        // Float allows a decimal point and an exponent but no thousands separators, so "1,5" is an
        // error and not 15.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return null;
        return Problem(key, text, "a number");
    }

    private static string Problem(string key, string? text, string what) =>
        text == null ? $"\"{key}\" is missing" : $"\"{key}\" = \"{Clip(text)}\" is not {what}";

    // A hostile document can put megabytes into one value; the log gets its start.
    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
