using System.Globalization;

namespace TrayToss.Platform.Ads;

/// <summary>What goes wrong on purpose, so every path of the ad code can be seen by hand.</summary>
public enum AdFailure
{
    None,
    /// <summary>Loads never finish: nothing is ever ready.</summary>
    Load,
    /// <summary>Ads load, but showing one fails before anything appears.</summary>
    Show,
}

/// <summary>What a network does when its video creative does not play.</summary>
public enum BrokenVideo
{
    /// <summary>The ad shows the video's poster instead: the player still sees an ad.</summary>
    Poster,
    /// <summary>The ad reports Failed.</summary>
    Fail,
}

/// <summary>How one network's stand-in behaves: its fill rate, load time, failures and the ad's timing.</summary>
public sealed record AdNetworkBehaviour
{
    /// <summary>The share of loads that bring an ad (0 to 1); the others retry after another load time.</summary>
    public double Fill { get; init; } = 1.0;
    public double LoadSeconds { get; init; } = 2.0;
    public AdFailure Fail { get; init; } = AdFailure.None;
    /// <summary>How long an ad runs before it closes by itself.</summary>
    public double AdSeconds { get; init; } = 6.0;
    /// <summary>When the skip (or close) button appears.</summary>
    public double SkipAfterSeconds { get; init; } = 3.0;
    public BrokenVideo BrokenVideo { get; init; } = BrokenVideo.Poster;

    /// <summary>
    /// Applies "fill=0.7,load=2s,fail=none,length=6s,skip=3s,broken=poster" (any subset, any order) to this behaviour.
    /// </summary>
    /// <exception cref="FormatException">An unknown key or a value out of its range, with the offending piece.</exception>
    public AdNetworkBehaviour With(string settings)
    {
        var b = this;
        foreach (var raw in settings.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = raw.IndexOf('=');
            if (eq <= 0) throw new FormatException($"'{raw}' is not KEY=VALUE");
            string key = raw[..eq].Trim().ToLowerInvariant(), value = raw[(eq + 1)..].Trim();
            b = key switch
            {
                "fill" => b with { Fill = Number(raw, value, 0, 1) },
                "load" => b with { LoadSeconds = Seconds(raw, value, 0, 3600) },
                "length" => b with { AdSeconds = Seconds(raw, value, 0.5, 600) },
                "skip" => b with { SkipAfterSeconds = Seconds(raw, value, 0, 600) },
                "fail" => b with { Fail = ParseFailure(raw, value) },
                "broken" => b with { BrokenVideo = ParseBroken(raw, value) },
                _ => throw new FormatException($"'{raw}': unknown setting '{key}' (fill, load, fail, length, skip, broken)"),
            };
        }
        return b;
    }

    private static AdFailure ParseFailure(string raw, string value) => value.ToLowerInvariant() switch
    {
        "none" => AdFailure.None,
        "load" => AdFailure.Load,
        "show" => AdFailure.Show,
        _ => throw new FormatException($"'{raw}': fail is none, load or show"),
    };

    private static BrokenVideo ParseBroken(string raw, string value) => value.ToLowerInvariant() switch
    {
        "poster" => BrokenVideo.Poster,
        "fail" => BrokenVideo.Fail,
        _ => throw new FormatException($"'{raw}': broken is poster or fail"),
    };

    private static double Seconds(string raw, string value, double min, double max) =>
        Number(raw, value.EndsWith('s') ? value[..^1] : value, min, max);

    private static double Number(string raw, string value, double min, double max)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) || !double.IsFinite(n) || n < min || n > max)
            throw new FormatException($"'{raw}' needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return n;
    }
}

/// <summary>
/// The "--ads" option: "off", or settings for every network ("fill=0,load=1s"), or for one network
/// ("applovin:fill=0.5;unity_ads:fail=show"), pieces for several networks split by ';'.
/// </summary>
public sealed record AdsCommandLine(bool Off, IReadOnlyList<(string? Network, string Settings)> Pieces)
{
    public static readonly AdsCommandLine Default = new(false, Array.Empty<(string?, string)>());

    /// <exception cref="FormatException">A piece that does not parse; the message says which.</exception>
    public static AdsCommandLine Parse(string text)
    {
        text = text.Trim();
        if (text.Equals("off", StringComparison.OrdinalIgnoreCase)) return new AdsCommandLine(true, Array.Empty<(string?, string)>());
        if (text.Length == 0) throw new FormatException("needs 'off' or settings such as fill=0.7,load=2s,fail=none");
        var pieces = new List<(string?, string)>();
        foreach (var piece in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = piece.IndexOf(':');
            string? network = colon > 0 ? piece[..colon].Trim() : null;
            string settings = colon > 0 ? piece[(colon + 1)..] : piece;
            if (network != null && network != AdNetworkNames.Unity && network != AdNetworkNames.AppLovin)
                throw new FormatException($"'{network}' is not a network of this game ({AdNetworkNames.Unity}, {AdNetworkNames.AppLovin})");
            new AdNetworkBehaviour().With(settings); // checked now, so a typo stops the start and not the first ad
            pieces.Add((network, settings));
        }
        return new AdsCommandLine(false, pieces);
    }

    /// <summary>The behaviour of <paramref name="network"/> after every piece that names it or names none.</summary>
    public AdNetworkBehaviour Apply(string network, AdNetworkBehaviour start)
    {
        var b = start;
        foreach (var (n, settings) in Pieces)
            if (n == null || n == network) b = b.With(settings);
        return b;
    }
}

public static class AdNetworkNames
{
    public const string Unity = "unity_ads";
    public const string AppLovin = "applovin";
}
