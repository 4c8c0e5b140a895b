using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// A small flame: cycles the fire pictures on its sprite renderer while it plays, with a flicker of scale.
/// Child flames play and stop with it.
/// </summary>
public sealed class FlameEffect : Component
{
    public const float FramesPerSecond = 12f;

    public SpriteRenderer? Renderer { get; set; }
    public Sprite?[] Frames { get; set; } = [];

    private bool _playing;
    /// <summary>Seconds played; double, so a flame left burning for days keeps its pace.</summary>
    internal double Played;
    private System.Numerics.Vector3 _baseScale = System.Numerics.Vector3.One;

    public bool IsPlaying => _playing;

    protected override void Awake()
    {
        _baseScale = Transform.LocalScale;
        if (Renderer != null) Renderer.Enabled = _playing;
    }

    /// <summary>Starts this flame and every flame below it.</summary>
    public void Play() => SetPlaying(true);

    public void Stop() => SetPlaying(false);

    private void SetPlaying(bool playing)
    {
        foreach (var flame in GameObject.GetComponentsInChildren<FlameEffect>(includeInactive: true))
        {
            flame._playing = playing;
            flame.Played = playing ? Runtime.Random.NextDouble() : 0;
            if (flame.Renderer != null) flame.Renderer.Enabled = playing;
            if (!playing) flame.Transform.LocalScale = flame._baseScale;
        }
    }

    protected override void Update()
    {
        if (!_playing || Renderer == null) return;
        Played += Runtime.Time.DeltaTime;
        if (Frames.Length > 0) Renderer.Sprite = Frames[(int)((long)(Played * FramesPerSecond) % Frames.Length)];
        float flicker = (float)(1 + 0.06 * Math.Sin(Played * 23) + 0.04 * Math.Sin(Played * 37));
        Transform.LocalScale = new System.Numerics.Vector3(_baseScale.X * flicker, _baseScale.Y * (2f - flicker), _baseScale.Z);
    }
}
