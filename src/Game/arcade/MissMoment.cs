using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// What the player sees between a miss that ends the run and the screen that follows it: the item splats on the
/// floor, the world gives a small shake and the chef says "Oh no!" (the chef's slump and the splat sound come from
/// their own components on the same miss). Its clock stands still while the game is paused, as the run's does.
/// </summary>
public sealed class MissMoment : Component
{
    /// <summary>How long the moment lasts before the continue or game-over screen.</summary>
    public const float Seconds = 0.7f;
    public const float SplatPopSeconds = 0.12f, SplatFadeFrom = 0.45f;
    public const float ShakeSeconds = 0.35f, ShakeAmplitude = 0.12f;
    public const float SplatSize = 1.5f;
    /// <summary>The splat's centre above the board's bottom edge: on the floor strip.</summary>
    public const float SplatY = 0.45f;
    public const string SplatPath = "Gameplay/Effects/splat";

    public Board? Board { get; set; }
    public SpriteRenderer? Splat { get; set; }
    public AudioSource? Voice { get; set; }
    public AudioClip? MaleVoice { get; set; }
    public AudioClip? FemaleVoice { get; set; }

    private float _time = -1f;
    private Vector3 _shakeApplied;
    private Camera? _shaken;

    /// <summary>True from a run-ending miss until its screen is due.</summary>
    public bool Playing => _time >= 0f && _time < Seconds;

    /// <summary>Seconds of the moment played (unpaused); -1 when none is under way.</summary>
    public float Elapsed => _time;

    /// <summary>The moment's objects under <paramref name="parent"/>.</summary>
    public static MissMoment Create(GameObject parent, Board board)
    {
        var go = new GameObject("Miss Moment", parent.Transform);
        var splatGo = new GameObject("Splat", go.Transform);
        var splat = splatGo.AddComponent<SpriteRenderer>();
        splat.Sprite = Art.Sprite(SplatPath);
        splat.Size = new Vector2(SplatSize, SplatSize);
        splat.OrderInLayer = ArcadeBuilder.OrderFood + 1;
        splatGo.SetActive(false);
        var voice = new GameObject("Voice", go.Transform).AddComponent<AudioSource>();
        voice.Group = AudioGroup.Sfx;
        var moment = go.AddComponent<MissMoment>();
        moment.Board = board;
        moment.Splat = splat;
        moment.Voice = voice;
        moment.MaleVoice = Art.Sound("Gameplay/fail_male_0");
        moment.FemaleVoice = Art.Sound("Gameplay/fail_female_0");
        return moment;
    }

    /// <summary>Starts the moment for <paramref name="item"/>, the item that was missed.</summary>
    public void Play(Throwable? item)
    {
        _time = 0f;
        if (item != null && !item.IsDestroyed)
        {
            // The splat takes the item's place: it stops where it fell and is no longer drawn.
            item.DisablePhysics();
            if (item.SpriteRenderer != null) item.SpriteRenderer.Enabled = false;
            if (item.Trail != null) item.Trail.Enabled = false;
            item.Fire?.GameObject.SetActive(false);
            PlaceSplat(item.Transform.Position);
        }
        Log.Debug($"Miss moment: splat at {Splat?.Transform.Position} (frame {Runtime.Time.FrameCount})");
        if (Voice != null)
        {
            Voice.Clip = HeroesSystem.SelectedHero is { Male: false } ? FemaleVoice : MaleVoice;
            Voice.Play();
        }
    }

    /// <summary>Ends the moment where it stands: no splat, no shake.</summary>
    public void Stop()
    {
        if (_time >= 0f) Log.Debug($"Miss moment: over after {_time:0.00} s (frame {Runtime.Time.FrameCount})");
        _time = -1f;
        Unshake();
        Splat?.GameObject.SetActive(false);
    }

    private void PlaceSplat(Vector3 at)
    {
        if (Splat == null) return;
        float x = at.X, y = at.Y;
        var camera = Game.MainCamera ?? Runtime.MainCamera;
        if (Board != null) y = Board.Anchor.Y + SplatY;
        if (camera != null)
        {
            // A throw far past the board still splats where the player can see it.
            float half = camera.HalfWidth(Runtime.ScreenSize), cx = camera.Transform.Position.X;
            x = Math.Clamp(x, cx - half + SplatSize / 2f, cx + half - SplatSize / 2f);
        }
        Splat.Transform.Position = new Vector3(x, y, at.Z);
        Splat.Transform.LocalScale = Vector3.Zero;
        Splat.Color = Color.White;
        Splat.GameObject.SetActive(true);
    }

    // The shake is put on the camera only for drawing: it comes off before this frame's placements run.
    protected override void Update() => Unshake();

    protected override void LateUpdate()
    {
        if (_time < 0f) return;
        if (!PauseInfo.Paused) _time += Runtime.Time.DeltaTime;
        if (_time >= Seconds)
        {
            Stop();
            return;
        }
        if (Splat != null && Splat.GameObject.ActiveSelf)
        {
            float pop = Math.Clamp(_time / SplatPopSeconds, 0f, 1f);
            float s = Eases.Evaluate(Ease.OutBack, pop);
            Splat.Transform.LocalScale = new Vector3(s, s, 1f);
            float fade = _time <= SplatFadeFrom ? 1f : 1f - (_time - SplatFadeFrom) / (Seconds - SplatFadeFrom);
            Splat.Color = new Color(1f, 1f, 1f, Math.Clamp(fade, 0f, 1f));
        }
        if (_time < ShakeSeconds && !PauseInfo.Paused) Shake(_time);
    }

    private void Shake(float t)
    {
        var camera = Game.MainCamera ?? Runtime.MainCamera;
        if (camera == null) return;
        float fall = 1f - t / ShakeSeconds;
        var offset = new Vector3(MathF.Sin(t * 70f), MathF.Sin(t * 53f + 1.3f) * 0.6f, 0) * ShakeAmplitude * fall;
        camera.Transform.LocalPosition += offset;
        _shakeApplied = offset;
        _shaken = camera;
    }

    private void Unshake()
    {
        if (_shaken != null && !_shaken.IsDestroyed) _shaken.Transform.LocalPosition -= _shakeApplied;
        _shaken = null;
        _shakeApplied = Vector3.Zero;
    }

    protected override void OnDisable() => Stop();
}
