using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// Frames the world the same way on every aspect ratio: the first matching rule sets the camera's size and position;
/// without one, a <see cref="FitArea"/> is fitted whole into the window. The window's shape is followed as it changes.
/// </summary>
public sealed class CameraOrthographicSizing : Component
{
    public sealed class Rule
    {
        /// <summary>An aspect ratio as width and height.</summary>
        public Vector2 ScreenSize = new(16, 9);
        public float Size = 5f;
        public Vector2 CameraOffset;

        public float AspectRatio => ScreenSize.X / ScreenSize.Y;
    }

    public const float Tolerance = 0.08f;

    public float DefaultSize = 5f;
    public Vector2 DefaultCameraOffset;
    public Rule[] Rules = Array.Empty<Rule>();

    /// <summary>When no rule matches and this is not zero: the world area (width, height) always shown whole.</summary>
    public Vector2 FitArea;

    /// <summary>The camera to size; the game's main camera when unset.</summary>
    public Camera? Target;

    private Vector2 _appliedScreen = new(float.NaN);

    protected override void OnEnable() => Apply(Runtime.ScreenSize);

    // First in the scene, so everything after it this frame sees the new framing.
    protected override void Update()
    {
        if (Runtime.ScreenSize != _appliedScreen) Apply(Runtime.ScreenSize);
    }

    /// <summary>The first rule within the tolerance of the screen's ratio, or null.</summary>
    public Rule? Match(Vector2 screen)
    {
        if (screen.Y <= 0) return null;
        float ratio = screen.X / screen.Y;
        foreach (var rule in Rules)
            if (MathF.Abs(rule.AspectRatio - ratio) < Tolerance) return rule;
        return null;
    }

    public void Apply(Vector2 screen)
    {
        var camera = Target ?? Game.MainCamera ?? Runtime.MainCamera;
        if (camera == null) return;
        _appliedScreen = screen;
        var rule = Match(screen);
        camera.OrthographicSize = rule?.Size ?? (FitArea != Vector2.Zero ? Camera.OrthographicSizeToFit(FitArea, screen) : DefaultSize);
        var offset = rule?.CameraOffset ?? DefaultCameraOffset;
        camera.Transform.LocalPosition = new Vector3(offset.X, offset.Y, -10f);
    }
}

/// <summary>Shows or hides objects by whether ads are disabled.</summary>
public sealed class ConditionalObjects : Component
{
    public enum Condition
    {
        HasAds = 0,
        AdsDisabled = 1,
    }

    public Condition ConditionValue = Condition.HasAds;
    public GameObject[] ObjectsToManipulate = Array.Empty<GameObject>();

    protected override void OnEnable() => UpdateState();

    public void UpdateState()
    {
        bool active = ConditionValue switch
        {
            Condition.HasAds => !Game.AdsDisabled,
            Condition.AdsDisabled => Game.AdsDisabled,
            _ => throw new ArgumentOutOfRangeException(nameof(ConditionValue), ConditionValue, "unknown condition"),
        };
        foreach (var go in ObjectsToManipulate) go?.SetActive(active);
    }
}

/// <summary>
/// Gives an image the picture of the platform the game runs on. The desktop build takes the Android picture
/// (the store badges and hints of the two phone builds; the desktop has none of its own).
/// </summary>
public sealed class PlatformBasedImage : Component
{
    public Sprite? Ios;
    public Sprite? Android;
    private Image? _imageComponent;

    public Image? ImageComponent { get => _imageComponent; set => _imageComponent = value; }

    protected override void OnEnable()
    {
        _imageComponent ??= GetComponent<Image>();
        if (_imageComponent == null || Android == null) return;
        _imageComponent.Sprite = Android;
        if (GetComponent<RectTransform>() is { } rect)
            rect.SizeDelta = new Vector2(Android.Region.Width, Android.Region.Height);
    }
}

/// <summary>
/// Marks an element of the Android build (such as its system back-button hint). The desktop game hides it,
/// since what it points at does not exist here.
/// </summary>
public sealed class AndroidOnlyElement : Component
{
    protected override void OnEnable()
    {
        if (!Engine.Platform.IsAndroid) GameObject.SetActive(false);
    }
}
