using System.Collections;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The hand that shows a new player how to throw: it pulls back from the throw's start, swings the aim left and
/// right and lets go, over and over. The throw system keeps it up frame by frame while nothing has been thrown in
/// the run; the first frame without that call hides it, and the next call starts the gesture from the beginning.
/// </summary>
public sealed class GameplayTutorial : Component, IThrowTutorial
{
    public const float PullSeconds = 0.8f, ShortenSeconds = 0.4f, AimSeconds = 2.5f, CentreSeconds = 0.4f, ReleaseSeconds = 0.8f;
    /// <summary>The aim hints' force at no pull and at a full pull.</summary>
    public const float MinForce = 5.5f, MaxForce = 10f;
    /// <summary>How far behind the throw's start the hand stands, in lengths of the direction, at no pull and at a full pull.</summary>
    public const float MinReach = 1f, MaxReach = 2.2f;
    /// <summary>How fast the aim swings, in radians per second.</summary>
    public const float AimSwing = 5f;
    public const float HandHeight = 1.1f;
    /// <summary>Above the aim display (30).</summary>
    public const int OrderHand = 40;
    public const string HandPath = "Gameplay/Tutorial/hand";
    /// <summary>The fingertip in the hand picture (from its bottom-left, as shares of its size): the point placed.</summary>
    public static readonly Vector2 HandPivot = new(0.535f, 0.93f);
    /// <summary>How far the turned glove reaches left of its fingertip, in hand heights.</summary>
    public const float HandEdgeRoom = 0.9f;

    private static readonly Vector2 StartDirection = new(1f, 1f);
    private static readonly Vector2 ShortDirection = new(0.75f, 0.75f);
    private static readonly Vector2 AimFrom = new(1f, 0.5f), AimTo = new(0.5f, 1f);

    private AimHints? _aimHints;
    private GameObject? _hand;
    private Transform? _throwStartingPosition;
    private bool _keepVisible;
    private Routine? _animation;

    public AimHints? AimHints { get => _aimHints; set => _aimHints = value; }
    /// <summary>The hand picture's object; a child of this one, never this object itself.</summary>
    public GameObject? Hand { get => _hand; set => _hand = value; }
    /// <summary>Where thrown items start (the chef's hand).</summary>
    public Transform? ThrowStartingPosition { get => _throwStartingPosition; set => _throwStartingPosition = value; }

    public bool HandVisible => _hand is { ActiveSelf: true };

    /// <summary>
    /// The tutorial for <paramref name="throwSystem"/>: a hand picture under a new object in <paramref name="parent"/>,
    /// placed from the throw system's hand and shown through its aim hints. The throw system keeps it up from now on.
    /// </summary>
    public static GameplayTutorial Create(GameObject? parent, ThrowSystem throwSystem)
    {
        var go = new GameObject("Throw Tutorial", parent?.Transform);
        var hand = new GameObject("Hand", go.Transform);
        var picture = hand.AddComponent<SpriteRenderer>();
        picture.Sprite = HandSprite();
        picture.Size = Art.SizeForHeight(picture.Sprite, HandHeight);
        picture.OrderInLayer = OrderHand;
        hand.SetActive(false);

        var tutorial = go.AddComponent(new GameplayTutorial
        {
            _hand = hand,
            _aimHints = throwSystem.AimHints,
            _throwStartingPosition = throwSystem.ThrowableInitialPosition ?? throwSystem.Transform,
        });
        throwSystem.Tutorial = tutorial;
        return tutorial;
    }

    private static Sprite? HandSprite()
    {
        var plain = Art.Sprite(HandPath);
        if (plain == null) return null;
        var region = new RectF(0, 0, plain.Texture.Width, plain.Texture.Height);
        return new Sprite(plain.Texture, region, HandPivot, plain.PixelsPerUnit);
    }

    /// <summary>Keeps the hand up for this frame.</summary>
    public void KeepVisible() => _keepVisible = true;

    protected override void OnEnable() => _hand?.SetActive(false);

    protected override void OnDisable() => StopAnimation();

    protected override void LateUpdate()
    {
        if (!_keepVisible) StopAnimation();
        else if (_hand is { ActiveSelf: false })
        {
            StopAllRoutines();
            _animation = StartRoutine(HandAnimation());
        }
        _hand?.SetActive(_keepVisible);
        _keepVisible = false;
    }

    private void StopAnimation()
    {
        StopRoutine(_animation);
        _animation = null;
    }

    /// <summary>Shows the aim for direction <paramref name="d"/> at pull <paramref name="t"/> (0 to 1), with the hand behind the throw's start pointing along it.</summary>
    public void PlaceHand(Vector2 d, float t)
    {
        _aimHints?.SetDirectionAndForce(d, Lerp(MinForce, MaxForce, t));
        if (_hand == null) return;
        var start = _throwStartingPosition?.Position ?? Transform.Position;
        var hand = _hand.Transform;
        var offset = d * Lerp(MinReach, MaxReach, t);
        float x = start.X - offset.X;
        // A portrait window leaves little room left of the throw: the hand stops at the edge, still in sight.
        if ((Game.MainCamera ?? Runtime.MainCamera) is { } camera)
            x = MathF.Max(x, camera.Transform.Position.X - camera.HalfWidth(Runtime.ScreenSize) + HandHeight * HandEdgeRoom);
        hand.Position = new Vector3(x, start.Y - offset.Y, 0f);
        hand.Rotation = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI) - 90f;
    }

    // Each stage's clock starts at 0 and the stage ends in the first frame its clock passes the stage's length;
    // that frame already shows the next stage's first pose.
    private IEnumerator HandAnimation()
    {
        var d = StartDirection;
        float t = 0f;
        while (true)
        {
            for (float e = 0f; e <= PullSeconds; e += Runtime.Time.DeltaTime)
            {
                t = e / PullSeconds;
                PlaceHand(d, t);
                yield return null;
            }
            for (float e = 0f; e <= ShortenSeconds; e += Runtime.Time.DeltaTime)
            {
                d = Vector2.Lerp(StartDirection, ShortDirection, e / ShortenSeconds);
                PlaceHand(d, t);
                yield return null;
            }
            for (float e = 0f; e <= AimSeconds; e += Runtime.Time.DeltaTime)
            {
                d = Vector2.Lerp(AimFrom, AimTo, (MathF.Sin(e * AimSwing) + 1f) * 0.5f);
                PlaceHand(d, t);
                yield return null;
            }
            var aimed = d;
            for (float e = 0f; e <= CentreSeconds; e += Runtime.Time.DeltaTime)
            {
                d = Vector2.Lerp(aimed, StartDirection, e / CentreSeconds);
                PlaceHand(d, t);
                yield return null;
            }
            for (float e = 0f; e <= ReleaseSeconds; e += Runtime.Time.DeltaTime)
            {
                t = Lerp(1f, 0f, e / ReleaseSeconds);
                PlaceHand(d, t);
                yield return null;
            }
            yield return null;
            t = 0f;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
