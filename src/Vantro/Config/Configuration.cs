namespace vantro.Config;

public enum ContentType
{
    Unknown = 0,
    Image = 1,
    Gif = 2,
    Video = 3,
}

/// <summary>What the SDK reads of a configuration document.</summary>
public sealed class Configuration
{
    public string ApplicationKey { get; set; } = "";
    public long ConfigurationTimestamp { get; set; }
    public long AdsNetworksTimestamp { get; set; }
    public long ContentTimestamp { get; set; }
    public long MetadataTimestamp { get; set; }
    public AdsNetworkInfo[] AdsNetworks { get; set; } = Array.Empty<AdsNetworkInfo>();
    /// <summary>Absent when the document has no "content".</summary>
    public ContentEntry[]? Content { get; set; }
    /// <summary>Absent until the parser reaches the metadata, so a failed parse reads every key as absent.</summary>
    public MetadataEntry[]? Metadata { get; set; }
}

public readonly record struct AdsNetworkInfo(int Id, int TypeId, string NetworkName, string TypeName, double Weight) : AdsNetworks.IWeighted;

public readonly record struct ContentEntry(
    string Name, ContentType Type, string FilePath, long ValidTo, int Limit, string Url, long MetaTimestamp, long FileTimestamp);

public readonly record struct MetadataEntry(string Key, string Value);
