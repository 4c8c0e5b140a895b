/*
 * Starts the game clock a month in and checks that time-driven effects still change at their usual
 * pace. Each test puts one component in the scene, steps frames through the Frames helper and
 * samples what is shown after each step.
 */
using TrayToss.Engine;
using TrayToss.Game.Tests.Core;

namespace TrayToss.Game.Tests.Arcade;

/// <summary>Effects driven by game time keep moving after a month of play (the clock is started late).</summary>
public sealed class LongSessionEffectsTests : RuntimeTest
{
    /// <summary>
    /// Thirty days are 2,592,000 seconds. A float of that size moves in steps of 0.25, far coarser
    /// than a frame of 1/60, so an effect that kept its time in one would stand still and then
    /// jump.
    /// </summary>
    private const double Month = 30 * 86_400;
    private readonly Scene _scene;

    public LongSessionEffectsTests()
    {
        Rt.Time.StartAt(Month);
        _scene = Rt.Scenes.CreateScene("t");
    }

    private void Frames(int n, Action? each = null)
    {
        // The callback runs after the step, so it sees the frame's finished state.
        for (int i = 0; i < n; i++) { Rt.Step(1f / 60); each?.Invoke(); }
    }

    [Fact]
    public void The_money_marker_blinks_twice_a_second()
    {
        var go = new GameObject("Marker");
        var image = go.AddComponent<Image>();
        var marker = go.AddComponent<MoneyToClaimNotification>();
        marker.Image = image;
        marker.BlinkActive = true;
        _scene.Add(go);
        // One frame passes before the starting state is read, so that the first update is not
        // counted as a toggle.
        Frames(1);
        int toggles = 0;
        bool shown = image.Enabled;
        Frames(120, () =>
        {
            if (image.Enabled != shown) toggles++;
            shown = image.Enabled;
        });
        Assert.Equal(4, toggles); // every half second for two seconds
    }

    [Fact]
    public void The_fiesta_tint_sweeps_its_whole_range_within_a_beat()
    {
        var go = new GameObject("Overlay");
        var overlay = go.AddComponent<BackgroundOverlaySpecial>();
        overlay.SpriteRenderer = go.AddComponent<SpriteRenderer>();
        _scene.Add(go);
        var alphas = new List<float>();
        Frames(38, () => alphas.Add(overlay.SpriteRenderer!.Color.A)); // 0.63 s
        float range = overlay.EndColor.A - overlay.StartColor.A;
        Assert.True(alphas.Max() - alphas.Min() > 0.95f * range, $"the tint moved {alphas.Max() - alphas.Min()} of {range}");
    }

    [Fact]
    public void A_flame_burning_for_a_month_still_cycles_its_pictures_and_flickers()
    {
        var go = new GameObject("Flame");
        var flame = go.AddComponent<FlameEffect>();
        flame.Renderer = go.AddComponent<SpriteRenderer>();
        var pictures = Enumerable.Range(0, 3).Select(i => new Sprite(new Texture("fire" + i, 8, 8))).ToArray();
        flame.Frames = pictures;
        _scene.Add(go);
        flame.Play();
        // The flame's own running time is set to a month as well, since the late clock alone does
        // not cover it.
        flame.Played = Month;

        var shown = new List<Sprite?>();
        var scales = new HashSet<float>();
        Frames(15, () => { shown.Add(flame.Renderer!.Sprite); scales.Add(go.Transform.LocalScale.X); });
        // Distinct keeps the order of first appearance, so this checks the sequence as well as the
        // set. Fifteen frames at five each are just enough for three pictures.
        Assert.Equal(pictures, shown.Distinct()); // 12 pictures a second: each shows for five frames
        // The set drops equal values, so 15 entries mean that the scale was different in each
        // frame.
        Assert.Equal(15, scales.Count);
    }
}
