/*
 * Checks how a UIButton turns a click into its OnClick event, with and without a press animation,
 * an idle pulse or a click sound. ShownButton builds the button on a canvas and counts OnClick in
 * _clicks; Click then presses the engine's Button component on the same object, and the tests step
 * frames and read the count, the scale and the log. The setup has to run before the canvas is
 * shown, so each test passes its settings in as a callback.
 */
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game.Tests.UI;

public class ButtonTests : UITest
{
    private int _clicks;

    /// <summary>
    /// Without a master the canvas hangs under a loose object, which goes into the scene directly;
    /// Enter and Show are skipped, because there is no master to switch the canvas on.
    /// </summary>
    private UIButton ShownButton(Action<UIButton>? setup = null, bool withMaster = true)
    {
        var canvas = Canvas("A", withMaster ? null : new GameObject("Loose"));
        var button = Element<UIButton>(canvas.GameObject, setup, name: "Play");
        button.OnClick += () => _clicks++;
        if (withMaster)
        {
            Enter();
            Master.Show("A");
        }
        else
        {
            Scene.Add(canvas.GameObject.Transform.Parent!.GameObject);
        }
        return button;
    }

    private static void Click(UIButton button) => button.GetComponent<Button>()!.Click();

    /// <summary>
    /// The squeeze is 0.8 of the resting scale of 1. Had it started from the current 1.5, the
    /// lowest scale would be 1.2 and the minimum check would fail.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)] // the press works from the resting scale, not the current one
    public void A_press_squeezes_to_the_multiplier_and_raises_OnClick_only_once_back(float currentScale)
    {
        var button = ShownButton(b => b.OnClickAnimation = UIButton.OnClickAnimationType.Scale);
        button.Transform.LocalScale = new(currentScale);

        Click(button);
        float min = float.MaxValue;
        int frames = StepUntil(() =>
        {
            // The lowest scale is sampled inside the wait condition, as the squeeze is over by the
            // time OnClick fires.
            min = MathF.Min(min, button.Transform.LocalScale.X);
            return _clicks > 0;
        });

        Assert.Equal(0.8f, min, 4);
        Assert.InRange(frames * Frame, 0.3f - Frame, 0.3f + 3 * Frame);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Step(60);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_second_tap_during_the_press_restarts_it_and_only_its_OnClick_fires()
    {
        var button = ShownButton(b => b.OnClickAnimation = UIButton.OnClickAnimationType.Scale);

        Click(button);
        Step(6);
        Click(button);
        // Frames are counted from the second click, so a full 0.3 s here shows that the press
        // began anew.
        int frames = StepUntil(() => _clicks > 0);
        Step(60);

        Assert.InRange(frames * Frame, 0.3f - Frame, 0.3f + 3 * Frame);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Without_a_press_animation_OnClick_comes_at_once_and_the_idle_pulse_goes_on()
    {
        var button = ShownButton(b =>
        {
            b.EnableIdleAnimation = true;
            b.IdleAnimation = UIElement.IdleAnimationType.Pulsing;
        });
        Step(10);

        Click(button);
        Assert.Equal(1, _clicks);

        var before = button.Transform.LocalScale;
        Step(10);
        Assert.NotEqual(before, button.Transform.LocalScale);
    }

    [Fact]
    public void A_press_stops_the_idle_pulse_and_restarts_it_afterwards()
    {
        var button = ShownButton(b =>
        {
            b.EnableIdleAnimation = true;
            b.IdleAnimation = UIElement.IdleAnimationType.Pulsing;
            b.OnClickAnimation = UIButton.OnClickAnimationType.Scale;
        });
        Step(10);

        Click(button);
        StepUntil(() => _clicks > 0);
        Step(30);

        // The pulse is read from the game clock: the sine is mapped to 0..1 and the scale to
        // 0.9..1.1. The phase therefore does not depend on when the press ended.
        float t = (float)((Math.Sin(Rt.Time.Time * 1.25) + 1) * 0.5);
        Assert.Equal(0.9f + 0.2f * t, button.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_click_sound_without_a_master_is_logged_and_the_click_goes_on()
    {
        var button = ShownButton(b => b.OnClickAudioClip = new AudioClip("Sounds/click.wav"), withMaster: false);
        AssertLogged("Master Canvas is not specified!");

        Click(button);

        AssertLogged("Master Canvas is not assigned on UI Element: Play");
        Assert.Equal(1, _clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_sound_plays_through_the_master_whose_missing_source_is_logged(bool withSource)
    {
        var clip = new AudioClip("Sounds/click.wav");
        AudioSource? source = withSource ? MasterObject.AddComponent<AudioSource>() : null;
        Master.AudioSource = source;
        var button = ShownButton(b => b.OnClickAudioClip = clip);

        Click(button);

        Assert.Equal(1, _clicks);
        if (withSource)
        {
            Assert.Same(clip, source!.Clip);
            AssertNoErrors();
        }
        else
        {
            AssertLogged("Audio Source component is not specified! Cannot play audio clip.");
        }
    }
}
