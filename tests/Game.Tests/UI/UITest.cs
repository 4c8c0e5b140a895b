using System.Numerics;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.UI;

/// <summary>
/// A headless runtime and a master canvas built the way screen builders do: the tree is made detached, its
/// fields set, and only then added to the scene (<see cref="Enter"/>). Every canvas records what happens to it
/// in <see cref="Events"/>: "A on"/"A off" when its object is enabled or disabled, "A in", "A in done",
/// "A out", "A out done" from its four hooks.
/// </summary>
public abstract class UITest : IDisposable
{
    public const float Frame = TestRuntime.Frame;
    public static readonly Vector2 HiddenOffset = new(0, -300);

    private readonly TestRuntime _t = new(what: "ui", scene: "t");
    private int _elementCount;

    protected readonly List<string> Events = new();
    protected readonly GameObject MasterObject = new("Master");
    protected readonly UIMasterCanvas Master;

    protected UITest() => Master = MasterObject.AddComponent<UIMasterCanvas>();

    protected Runtime Rt => _t.Runtime;
    protected Scene Scene => _t.Scene;
    protected List<string> LogLines => _t.Log;

    /// <summary>Adds the built tree to the scene, which enables the master.</summary>
    protected void Enter() => Scene.Add(MasterObject);

    protected UICanvas Canvas(string name, GameObject? parent = null) => Canvas<UICanvas>(name, parent);

    protected T Canvas<T>(string name, GameObject? parent = null) where T : UICanvas, new()
    {
        var go = new GameObject(name);
        go.SetParent(parent ?? MasterObject);
        var canvas = go.AddComponent<T>();
        canvas.CanvasName = name;
        go.AddComponent(new ActivityProbe(name, Events));
        canvas.OnInAnimationStart += () => Events.Add(name + " in");
        canvas.OnInAnimationEnd += () => Events.Add(name + " in done");
        canvas.OnOutAnimationStart += () => Events.Add(name + " out");
        canvas.OnOutAnimationEnd += () => Events.Add(name + " out done");
        return canvas;
    }

    protected UIElement Element(UICanvas canvas, Action<UIElement>? setup = null) => Element<UIElement>(canvas.GameObject, setup);

    protected T Element<T>(GameObject parent, Action<T>? setup = null, string? name = null) where T : UIElement, new()
    {
        var go = new GameObject(name ?? "Element" + ++_elementCount);
        go.SetParent(parent);
        go.AddComponent<RectTransform>();
        if (typeof(UIButton).IsAssignableFrom(typeof(T))) go.AddComponent<Button>();
        var element = go.AddComponent<T>();
        setup?.Invoke(element);
        return element;
    }

    protected static void SlideIn(UIElement e, float duration, float delay = 0f)
    {
        e.EnableAnimationsIn = true;
        e.AnimationsIn.BaseAnimationSlide = new AnimationInOutSlide { Enabled = true, Duration = duration, Delay = delay, HiddenElementOffset = HiddenOffset };
    }

    protected static void SlideOut(UIElement e, float duration)
    {
        e.EnableAnimationsOut = true;
        e.AnimationsOut.BaseAnimationSlide = new AnimationInOutSlide { Enabled = true, Duration = duration, HiddenElementOffset = HiddenOffset };
    }

    protected static Action<UIElement> Slides(float inSeconds, float outSeconds) => e =>
    {
        if (inSeconds > 0) SlideIn(e, inSeconds);
        if (outSeconds > 0) SlideOut(e, outSeconds);
    };

    protected void Step(int frames = 1) => _t.Step(frames);

    protected void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Steps until the condition holds and returns how many frames that took.</summary>
    protected int StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        try
        {
            return _t.StepUntil(condition, maxFrames);
        }
        catch (TimeoutException)
        {
            throw new Xunit.Sdk.XunitException($"Condition not met within {maxFrames} frames; events: {string.Join(", ", Events)}");
        }
    }

    protected int StepUntilEvent(string name, int maxFrames = 600) => StepUntil(() => Events.Contains(name), maxFrames);

    protected void AssertLogged(string error) =>
        Assert.True(LogLines.Contains("[error] " + error), $"Expected the error \"{error}\" in the log:\n{string.Join("\n", LogLines)}");

    protected void AssertNoErrors() => Assert.DoesNotContain(LogLines, l => l.StartsWith("[error]", StringComparison.Ordinal));

    public void Dispose()
    {
        _t.Dispose();
        GC.SuppressFinalize(this);
    }

    private sealed class ActivityProbe(string name, List<string> events) : Component
    {
        protected override void OnEnable() => events.Add(name + " on");
        protected override void OnDisable() => events.Add(name + " off");
    }
}
