using TrayToss.Engine;
using TrayToss.Platform.Video;

namespace TrayToss.Platform.Ads;

/// <summary>A video creative: its file on the content host and the poster that stands for it until (or instead of) its frames.</summary>
public sealed record AdVideo(string File, string Poster);

public enum AdKind { Interstitial, Rewarded }

/// <summary>How a shown ad ended, as the networks report it.</summary>
public enum AdResult { Finished, Skipped, Failed }

/// <summary>
/// Where the stand-ins put what the player sees: the game draws the ad above everything and the banner at the
/// bottom, and hands the player's close back through <see cref="AdPlayback.RequestClose"/>.
/// </summary>
public interface IAdSurface
{
    void Open(AdPlayback ad);
    void Close(AdPlayback ad);
    void ShowBanner(string networkTitle, string picture);
    void HideBanner();
}

/// <summary>One ad on screen: its timing and its one ending.</summary>
public sealed class AdPlayback
{
    private readonly Action<AdPlayback, AdResult> _ended;

    internal AdPlayback(string networkTitle, AdKind kind, string picture, AdNetworkBehaviour behaviour, Action<AdPlayback, AdResult> ended)
    {
        NetworkTitle = networkTitle;
        Kind = kind;
        Picture = picture;
        Length = behaviour.AdSeconds;
        SkipAfter = Math.Min(behaviour.SkipAfterSeconds, behaviour.AdSeconds);
        _ended = ended;
    }

    public string NetworkTitle { get; }
    public AdKind Kind { get; }
    /// <summary>The creative, a picture of the game's resources.</summary>
    public string Picture { get; }
    public double Length { get; }
    public double SkipAfter { get; }
    public double Elapsed { get; private set; }
    public bool Ended { get; private set; }
    /// <summary>The video playing for this ad, when its creative is one; stopped when the ad ends.</summary>
    public VideoPlayer? Video { get; private set; }
    /// <summary>The video's current frame once it plays; until then (or when it fails) the ad shows <see cref="Picture"/>.</summary>
    public Texture? VideoFrame => Video is { IsPrepared: true, Texture: { } t } ? t : null;

    /// <summary>Plays the creative's video for as long as the ad runs; a failure goes to <paramref name="failed"/>.</summary>
    internal void PlayVideo(string url, VideoSettings settings, Action<string> failed)
    {
        var player = Video = new VideoPlayer(settings) { Looping = true };
        player.ErrorReceived += message =>
        {
            if (ReferenceEquals(Video, player)) failed(message);
        };
        player.Play(url);
    }
    public AdResult? Result { get; private set; }

    /// <summary>Whole seconds left on the countdown, as the overlay shows them.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, Length - Elapsed) - 1e-9);
    public bool CanClose => !Ended && Elapsed >= SkipAfter;

    /// <summary>The player closes the ad (the button or Escape); ignored until the button is there.</summary>
    public bool RequestClose()
    {
        if (!CanClose) return false;
        End(Elapsed >= Length ? AdResult.Finished : AdResult.Skipped);
        return true;
    }

    internal void Advance(double seconds)
    {
        if (Ended || !(seconds > 0)) return;
        Elapsed += seconds;
        if (Elapsed >= Length) End(AdResult.Finished);
    }

    /// <summary>Ends the ad with <paramref name="result"/> unless it has ended already: one ending, ever.</summary>
    internal void End(AdResult result)
    {
        if (Ended) return;
        Ended = true;
        Result = result;
        Video?.Dispose();
        _ended(this, result);
    }
}
