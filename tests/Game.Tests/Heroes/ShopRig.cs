using System.Numerics;
using TrayToss.Engine;
using TrayToss.TestKit;
using GameScreens = TrayToss.Game.Screens;

namespace TrayToss.Game.Tests.Heroes;

/// <summary>
/// The real game on the headless host, a returning player who walked from the street into the heroes shop through
/// its button. The pointer drags the carousel as a player's finger does; a recorder stands in for the browser.
/// </summary>
public sealed class ShopRig : IDisposable
{
    public const string Screen = "UI/" + HeroesScreens.Screen;
    public const string Panel = Screen + "/Panel";
    public const string Buy = Panel + "/Buy", Like = Panel + "/Like", Select = Panel + "/Select", Play = Panel + "/Play";
    public const string StreetButton = "UI/Menu/Panel/Heroes";
    public static readonly string[] Actions = { Buy, Like, Select, Play };

    public sealed class Browser : IUrlLauncher
    {
        public readonly List<string> Opened = new();
        public bool Launch(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    public readonly HeadlessGame Game;
    public readonly Browser Opener = new();
    public readonly List<Hero> Previewed = new(), Applied = new(), Unlocked = new();

    /// <param name="setUp">Runs before the game starts, after the heroes' files are in place: gold, unlocks, selection.</param>
    public ShopRig(Action? setUp = null, Vector2? size = null)
    {
        Game = GameKit.Boot(size: size, draw: false, beforeStart: () =>
        {
            TutorialPlay.PlayTutorialDone = true;
            TutorialJivvy.JivvyTutorialDone = true;
            setUp?.Invoke();
        });
        try
        {
            Game.StepUntil(() => TrayToss.Game.Game.MasterCanvas?.FindVisibleCanvases() is [var only] && only.CanvasName == GameScreens.Menu && GameKit.Settled(only), 600, "the street");
            UrlOpener.Launcher = Opener;
            PubSub.Subscribe<UpdatePreviewHeroEvent>(e => Previewed.Add(((UpdatePreviewHeroEvent)e).PreviewHero));
            PubSub.Subscribe<NewHeroApplied>(e => Applied.Add(((NewHeroApplied)e).NewHero));
            PubSub.Subscribe<HeroUnlockEvent>(e => Unlocked.Add(((HeroUnlockEvent)e).UnlockedHero));
            Enter();
        }
        catch
        {
            Game.Dispose();
            throw;
        }
    }

    public void Dispose() => Game.Dispose();

    public Runtime Rt => Game.Runtime;
    public HeroesShop Shop => Rt.Find(Screen)!.GetComponent<HeroesShop>()!;
    public HeroesPreviewController Carousel => Rt.Find("Game/" + HeroesScreens.View)!.GetComponent<HeroesPreviewController>()!;
    public Hero Preview => Carousel.Previews[Carousel.CurrentPreview].Data!;
    public static Hero Hero(string name) => HeroesSystem.Heroes.Single(h => h.HeroName == name);
    public int IndexOf(string name) => Carousel.Previews.ToList().FindIndex(p => p.Data!.HeroName == name);
    public bool Shown(string path) => Rt.Find(path) is { ActiveInHierarchy: true };
    public string[] ShownActions => Actions.Where(Shown).Select(a => a[(Panel.Length + 1)..]).ToArray();
    public string[] Windows => GameKit.Visible(Game.Overlay);

    /// <summary>From the street into the shop, through its button, until the shop is at rest.</summary>
    public void Enter()
    {
        Game.ClickWhenShown(StreetButton);
        Game.StepUntil(() => GameKit.Settled(GameKit.Canvas(Game.Main, HeroesScreens.Screen)) && Carousel.Initialized, 300, "the shop");
        Settle();
    }

    /// <summary>Until the row rests on its preview (and the scales have grown or shrunk to theirs).</summary>
    public void Settle() => Game.StepUntil(() => !Carousel.Dragging && Carousel.VelocityX == 0
        && MathF.Abs(Carousel.CurrentX - Carousel.CurrentPreview * HeroesPreviewController.PositionXStep) < 1e-4f
        && !Carousel.Previews.Any(p => Tweens.IsTweening(p.Transform)), 900, "the carousel at rest");

    /// <summary>Window pixels in one world unit (the camera shows 16 units of the window's height at 540 x 960).</summary>
    public float PixelsPerUnit => Rt.ScreenSize.Y / (2 * TrayToss.Game.Game.MainCamera!.OrthographicSize);

    /// <summary>
    /// A finger laid down at <paramref name="fromX"/>, moved by <paramref name="step"/> pixels a frame for
    /// <paramref name="frames"/> frames, held still for <paramref name="hold"/> frames, and lifted (one step further on when not held).
    /// </summary>
    public void Drag(float fromX, float step, int frames, int hold = 0, float y = 300)
    {
        float x = fromX;
        Game.Input(i => i.PointerPress(new Vector2(x, y)));
        Game.Step();
        for (int f = 0; f < frames; f++)
        {
            x += step;
            float at = x;
            Game.Input(i => i.PointerMove(new Vector2(at, y)));
            Game.Step();
        }
        Game.Step(hold);
        // Lifted while still moving, unless held: the release frame's move is the fling.
        float end = hold > 0 ? x : x + step;
        Game.Input(i => i.PointerRelease(new Vector2(end, y)));
        Game.Step();
    }

    /// <summary>Drags the row slowly, a whole step a hero, until <paramref name="name"/> is at the middle.</summary>
    public void DragTo(string name)
    {
        int target = IndexOf(name);
        Assert.True(target >= 0, $"no {name} on the carousel");
        while (Carousel.CurrentPreview != target)
        {
            float dir = target > Carousel.CurrentPreview ? -1 : 1;
            Drag(270 - dir * 150, dir * HeroesPreviewController.PositionXStep * PixelsPerUnit / 20, 20, hold: 2);
            Settle();
        }
    }

    /// <summary>Every experience point ever earned: the thresholds of the levels passed and what is in the bar.</summary>
    public static long TotalExperience
    {
        get
        {
            long sum = LevelSystem.Experience;
            var t = LevelSystem.ExperienceRequiredForLevelUp;
            for (int level = 1; level < LevelSystem.Level; level++) sum += t[Math.Clamp(level, 0, t.Count - 1)];
            return sum;
        }
    }

    public void Focus(bool focused)
    {
        Game.Input(i => i.ReportFocus(focused));
        Game.Step();
    }
}
