/*
 * Checks small scene components in a headless runtime: the stack of back buttons, named views,
 * camera sizing by aspect ratio, objects tied to the ads flag, and pause markers. The constructor
 * creates a scene, each test puts its objects there, and a step or a direct call then drives them
 * before their public state is read. Where a component has to find its settings on joining the
 * scene, the test fills them in first and adds the object afterwards. The runtime and the scene
 * are new for each test.
 */
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Core;

public class SceneHelpersTests : RuntimeTest
{
    private readonly Scene _scene;

    /// <summary>
    /// The base class has created its session by the time this body runs, so Rt can be used here.
    /// </summary>
    public SceneHelpersTests() => _scene = Rt.Scenes.CreateScene("t");

    private GameObject Add(string name)
    {
        var go = new GameObject(name);
        _scene.Add(go);
        return go;
    }

    /// <summary>
    /// Escape is pressed inside a fresh input frame, one step handles it, and another frame is
    /// opened, so that one press belongs to one step.
    /// </summary>
    private void PressBack()
    {
        Rt.Input.BeginFrame();
        Rt.Input.PressKey(Key.Escape);
        Rt.Step(1f / 60);
        Rt.Input.BeginFrame();
    }

    [Fact]
    public void Only_the_top_back_button_reacts_once_per_press()
    {
        var log = new List<string>();
        var a = Add("a").AddComponent<AndroidBackButton>();
        var b = Add("b").AddComponent<AndroidBackButton>();
        a.OnClicked.Add(() => log.Add("a"));
        // Being the later button, b is on top. It leaves the stack inside its own handler, which
        // is the moment when a could wrongly take over the press.
        b.OnClicked.Add(() => { log.Add("b"); b.GameObject.SetActive(false); });
        Rt.Step(1f / 60);

        PressBack();
        Assert.Equal(new[] { "b" }, log); // b closed itself: a must not take the same press
        PressBack();
        Assert.Equal(new[] { "b", "a" }, log);
    }

    [Fact]
    public void Closing_an_older_window_first_keeps_the_back_key_working()
    {
        var log = new List<string>();
        var a = Add("a").AddComponent<AndroidBackButton>();
        var b = Add("b").AddComponent<AndroidBackButton>();
        b.OnClicked.Add(() => log.Add("b"));
        Rt.Step(1f / 60);
        a.GameObject.SetActive(false);

        // b keeps the layer 2 it got as the second button, while closing a lowers the global layer
        // to 1. A button that reacted only when the two are equal would be deaf here.
        Assert.Equal(2, b.Layer);
        Assert.Equal(1, AndroidBackButton.CurrentLayerGlobal);
        PressBack();
        Assert.Equal(new[] { "b" }, log);
    }

    [Fact]
    public void The_back_key_with_no_button_does_nothing()
    {
        PressBack();
        Assert.Equal(0, AndroidBackButton.CurrentLayerGlobal);
    }

    [Fact]
    public void Show_view_switches_named_views()
    {
        var holder = new GameObject("views");
        var manager = holder.AddComponent<SceneViewManager>();
        // Two views share the name "street", to show that a name selects the first view that has
        // it.
        manager.Views.Add(new SceneViewData("street", () => new GameObject("street-1")));
        manager.Views.Add(new SceneViewData("shop", () => new GameObject("shop")));
        manager.Views.Add(new SceneViewData("street", () => new GameObject("street-2")));
        _scene.Add(holder);
        // The view objects can be read only once the holder has joined the scene; by then each
        // exists and is switched off.
        var (street1, shop, street2) = (manager.Views[0].ViewObject!, manager.Views[1].ViewObject!, manager.Views[2].ViewObject!);
        Assert.All(new[] { street1, shop, street2 }, v => Assert.False(v.ActiveSelf));

        manager.ShowView("street");
        Assert.Equal((true, false, false), (street1.ActiveSelf, shop.ActiveSelf, street2.ActiveSelf));
        manager.ShowView("shop", ShowViewMode.Additive);
        Assert.Equal((true, true), (street1.ActiveSelf, shop.ActiveSelf));
        // An unknown name adds nothing in additive mode, but in the default mode it still hides
        // the views that are showing, which leaves none.
        manager.ShowView("nowhere", ShowViewMode.Additive);
        Assert.Equal((true, true), (street1.ActiveSelf, shop.ActiveSelf));
        manager.ShowView("nowhere");
        Assert.Equal((false, false, false), (street1.ActiveSelf, shop.ActiveSelf, street2.ActiveSelf));
    }

    public static TheoryData<float, float, float, float> Screens => new()
    {
        // screen width, height -> expected size, camera x
        { 1080, 2340, 6.5f, 0.1f },  // 9 : 19.5, not 9 : 16
        { 1080, 1920, 5.5f, 0f },    // 9 : 16; the later 9 : 16.2 rule also matches but comes second
        { 1080, 2400, 6.5f, 0.1f },  // 9 : 20 is within the tolerance of 9 : 19.5 too, and that rule comes first
        { 1080, 2880, 6.7f, 0f },    // 9 : 24 only reaches the 9 : 20 rule
        { 1536, 2048, 4.2f, 0f },    // 3 : 4
        { 1920, 1080, 3f, 0f },      // landscape
        { 1000, 1000, 5f, 0.5f },    // no rule: the defaults
    };

    /// <summary>
    /// In width over height, 1080 x 2880 is 0.375. That is 0.075 from 9 : 20, whose rule takes it,
    /// and about 0.087 from 9 : 19.5, whose rule does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void The_first_matching_aspect_rule_sizes_the_camera(float w, float h, float size, float x)
    {
        var cam = Add("cam").AddComponent<Camera>();
        var sizingGo = new GameObject("sizing");
        var sizing = sizingGo.AddComponent<CameraOrthographicSizing>();
        sizing.Target = cam;
        sizing.DefaultSize = 5f;
        sizing.DefaultCameraOffset = new Vector2(0.5f, 0);
        // The order of the rules is part of the test, since the first match wins. A matching rule
        // without an offset puts the camera at x 0, not at the default 0.5.
        sizing.Rules = new[]
        {
            new CameraOrthographicSizing.Rule { ScreenSize = new(9, 16), Size = 5.5f },
            new CameraOrthographicSizing.Rule { ScreenSize = new(9, 16.2f), Size = 9f },
            new CameraOrthographicSizing.Rule { ScreenSize = new(9, 19.5f), Size = 6.5f, CameraOffset = new(0.1f, 0) },
            new CameraOrthographicSizing.Rule { ScreenSize = new(9, 20), Size = 6.7f },
            new CameraOrthographicSizing.Rule { ScreenSize = new(3, 4), Size = 4.2f },
            new CameraOrthographicSizing.Rule { ScreenSize = new(16, 9), Size = 3f },
        };
        sizing.Apply(new Vector2(w, h));
        Assert.Equal(size, cam.OrthographicSize);
        Assert.Equal(new Vector3(x, 0, -10), cam.Transform.LocalPosition);
    }

    [Fact]
    public void Conditional_objects_follow_the_ads_flag()
    {
        var withAds = Add("with-ads");
        var withoutAds = Add("without-ads");
        var a = Add("a").AddComponent<ConditionalObjects>();
        a.ObjectsToManipulate = new[] { withAds };
        var b = new GameObject("b").AddComponent<ConditionalObjects>();
        b.ConditionValue = ConditionalObjects.Condition.AdsDisabled;
        b.ObjectsToManipulate = new[] { withoutAds };
        // b joins the scene with its condition and objects already set, so it hides its object
        // without a call to UpdateConditionalObjects.
        _scene.Add(b.GameObject);
        Assert.Equal((true, false), (withAds.ActiveSelf, withoutAds.ActiveSelf));

        Game.AdsDisabled = true;
        Game.UpdateConditionalObjects();
        Assert.Equal((false, true), (withAds.ActiveSelf, withoutAds.ActiveSelf));
    }

    [Fact]
    public void Paused_follows_the_pause_markers_own_flag()
    {
        Assert.False(PauseInfo.Paused);
        var parent = Add("window");
        // The marker hangs below the window, so the window can be switched off while the marker's
        // own flag stays on.
        var marker = new GameObject("pause", parent.Transform);
        marker.AddComponent<PauseInfo>();
        Assert.True(PauseInfo.Paused);
        parent.SetActive(false);
        Assert.True(PauseInfo.Paused); // its own flag, not the hierarchy's
        marker.SetActive(false);
        Assert.False(PauseInfo.Paused);
    }
}
