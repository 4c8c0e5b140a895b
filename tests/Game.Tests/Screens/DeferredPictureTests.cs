/*
 * Boots a headless game for a returning player and checks which pictures are in memory once the
 * menu rests, and that losing the focus does not stop the start. Both tests wait through
 * StepToRest, which follows the startup clock instead of a fixed frame count. The focus test
 * measures one undisturbed start, then boots a new game for each frame of it.
 */
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Screens;

/// <summary>Pictures the menu does not show wait until they are needed, and the start survives losing the focus at any frame.</summary>
public class DeferredPictureTests
{
    private static HeadlessGame Returning() => GameKit.Boot(beforeStart: () => TutorialPlay.PlayTutorialDone = true);

    private static void StepToRest(HeadlessGame game)
    {
        var clock = Boot.Startup(game.Runtime);
        game.StepUntil(() => clock.IsReady, 300, "the first screen at rest");
    }

    [Fact]
    public void On_the_menu_neither_the_fiesta_overlay_nor_an_unworn_chef_is_in_memory_and_the_overlay_shows_once_the_fiesta_does()
    {
        using var game = Returning();
        StepToRest(game);
        // One more second of idle menu, so that a picture fetched after the rest is caught too.
        game.Step(60);
        var resources = game.Runtime.Resources;
        Assert.False(resources.IsLoaded(FiestaScreens.OverlayPicture));
        foreach (var unworn in new[] { "lucia", "kenji", "amara", "bruno", "mei" })
            Assert.False(resources.IsLoaded($"Skeletons/chef/{unworn}/head"), unworn);

        // One letter from the fiesta: the overlay decodes ahead; shown, it draws its picture.
        BackgroundOverlaySpecial.Prefetch();
        var overlay = game.Runtime.FindObjectsOfType<BackgroundOverlaySpecial>(includeInactive: true).Single();
        // Prefetching must not touch the renderer: the sprite is still null until the object is
        // active and a frame has run.
        Assert.Null(overlay.SpriteRenderer!.Sprite);
        Game.GlobalSceneViewManager!.ShowView(ArcadeScreens.ArcadeView, ShowViewMode.Single);
        overlay.GameObject.SetActive(true);
        game.Step();
        Assert.True(overlay.GameObject.ActiveInHierarchy);
        Assert.EndsWith("Fiesta/overlay.png", overlay.SpriteRenderer.Sprite?.Texture.Path.Replace('\\', '/'));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Losing_the_focus_at_any_frame_of_the_start_still_brings_the_menu_to_rest()
    {
        int frames;
        using (var first = Returning())
        {
            StepToRest(first);
            frames = first.FramesRun;
        }
        // Both ends count: a start of 40 frames gives 41 games, the last losing the focus with the
        // menu already at rest.
        for (int at = 0; at <= frames; at++)
        {
            using var game = Returning();
            game.Step(at);
            game.Input(i => i.ReportFocus(false));
            game.Step(5);
            game.Input(i => i.ReportFocus(true));
            StepToRest(game);
            Assert.Equal(TrayToss.Game.Screens.Menu, Boot.Startup(game.Runtime).Screen);
            Assert.True(game.Errors.ToList() is [], $"focus lost at frame {at}: {string.Join(" | ", game.Errors)}");
        }
    }
}
