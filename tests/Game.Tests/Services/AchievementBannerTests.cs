using TrayToss.Engine;

namespace TrayToss.Game.Tests.Services;

/// <summary>
/// The unlock banner cut at every frame of its life, from sliding in to gone, by a second unlock, the same unlock
/// again, a window opened and closed over it, a focus loss, and the game quitting.
/// </summary>
public sealed class AchievementBannerTests
{
    public enum Cut { SecondUnlock, SameAgain, WindowOverIt, FocusLoss, Quit }

    private const int LifeFrames = (int)((AchievementBanner.SlideSeconds * 2 + AchievementBanner.HoldSeconds) * 60);

    private static AchievementBanner Banner(ServicesRig rig) => rig.Game.Runtime.Find("Overlay/Achievement Banner")!.GetComponent<AchievementBanner>()!;

    [Theory]
    [InlineData(Cut.SecondUnlock)]
    [InlineData(Cut.SameAgain)]
    [InlineData(Cut.WindowOverIt)]
    [InlineData(Cut.FocusLoss)]
    [InlineData(Cut.Quit)]
    public void The_banner_cut_at_any_frame_shows_each_unlock_once_and_comes_to_rest_out_of_sight(Cut cut)
    {
        using var rig = new ServicesRig(promptAtStart: false);
        string first = Achievements.Throws[0].Id, second = Achievements.Throws[1].Id;
        for (int frame = 0; frame <= LifeFrames + 6; frame += 5)
        {
            // Every time the banner starts showing an achievement, from nothing or from another one.
            var shown = new List<string>();
            string? last = null;
            void Note()
            {
                var now = Banner(rig).Showing;
                if (now != null && now != last) shown.Add(now);
                last = now;
            }
            void Step(int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    rig.Game.Step();
                    Note();
                }
            }

            ServicesRig.Presenter.ShowUnlocked(first);
            Note();
            Step(frame);
            var expected = new List<string> { first };
            switch (cut)
            {
                case Cut.SecondUnlock:
                    ServicesRig.Presenter.ShowUnlocked(second);
                    Note();
                    expected.Add(second);
                    break;
                case Cut.SameAgain:
                    ServicesRig.Presenter.ShowUnlocked(first);
                    Note();
                    if (frame > LifeFrames) expected.Add(first); // gone by then: a new unlock of it is news again
                    break;
                case Cut.WindowOverIt:
                    Game.OverlayMasterCanvas!.Show(ServicesScreens.AchievementsScreen);
                    Step(3);
                    Game.OverlayMasterCanvas.HideAll();
                    break;
                case Cut.FocusLoss:
                    rig.Game.Input(i => i.ReportFocus(false));
                    Step(20);
                    rig.Game.Input(i => i.ReportFocus(true));
                    break;
                case Cut.Quit:
                    rig.Relaunch();
                    shown.Clear();
                    last = null;
                    expected.Clear();
                    break;
            }
            // Long enough for everything queued to have shown and gone, and then some.
            Step(LifeFrames * (expected.Count + 1));

            var banner = Banner(rig);
            Assert.True(shown.SequenceEqual(expected), $"{cut} at frame {frame}: shown {string.Join(", ", shown)}");
            Assert.Null(banner.Showing);
            Assert.False(banner.GameObject.ActiveSelf, $"{cut} at frame {frame}: the banner is still up");
            Assert.Empty(rig.Game.Errors);
            if (cut == Cut.WindowOverIt) rig.WaitForNoOverlay();
        }
    }
}
