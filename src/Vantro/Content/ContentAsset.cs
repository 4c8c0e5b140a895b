using vantro.Config;

namespace vantro.Content;

/// <summary>One cached promotional asset: its description and, for pictures, the file's bytes.</summary>
public readonly record struct ContentAsset(
    string Id, ContentType Type, string FilePath, byte[]? Bytes, long FileTimestamp, long MetaTimestamp,
    string TargetUrl, int ShowLimit, long ValidTo)
{
    public static readonly ContentAsset Empty = new("", ContentType.Unknown, "", null, 0, 0, "", 0, 0);
}
