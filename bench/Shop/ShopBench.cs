using System.Diagnostics;
using TrayToss.Bench.Common;
using TrayToss.Bench.Render;
using TrayToss.Engine;
using TrayToss.Game;
using static TrayToss.Bench.Common.FrameTools;

namespace TrayToss.Bench.Shop;

/// <summary>
/// The heroes shop in the desktop host: every hero on its podium breathing, a landscape window showing five of them round the selected one,
/// padlocks on the locked ones, the panel below; against the one-atlas program drawing the picture of one of its
/// frames, in the same window, uncapped, in alternating rounds.
/// </summary>
public static class ShopBench
{
    private const int Width = 1280, Height = 720;
    private const double GiveUpSeconds = 40;
    public static readonly string[] Unlocked = { "Lucia", "Amara", "Bruno" };
    /// <summary>A hero in the middle of the row, so heroes stand on both sides of it.</summary>
    public const string Selected = "bruno";

    public static IReadOnlyList<RenderBenchRow> Run(TextWriter output, int framesPerRound = 240, int rounds = 15)
    {
        var rows = new List<RenderBenchRow>();
        using var window = BenchWindow.Open("shop", output, Width, Height, () => SavedGame(5000, Unlocked, Selected));
        if (window == null) return rows;
        var (host, graphics, runtime) = (window.Host, window.Graphics, window.Runtime);

        var clock = Stopwatch.StartNew();
        bool asked = false;
        string why = "";
        while (!InShop(out why))
        {
            if (!asked && TrayToss.Game.Game.MasterCanvas?.FindVisibleCanvases() is [{ CanvasName: Screens.Menu }])
            {
                TrayToss.Game.Game.MasterCanvas.Show(HeroesScreens.Screen);
                asked = true;
            }
            if (FrameTools.Run(runtime, host, 30, null) < 30 || clock.Elapsed.TotalSeconds > GiveUpSeconds)
            {
                output.WriteLine($"shop: skipped, {(why == "" ? "the window closed" : why)}");
                return rows;
            }
        }
        // The scales and the sky have settled, and every hero's pictures have moved onto the atlas pages.
        FrameTools.Run(runtime, host, 120, null);

        var enginePicture = CaptureRecorded(runtime, host, graphics, out var calls);
        rows.AddRange(ScreenRows.Measure("shop", output, graphics, calls, enginePicture,
            () => FrameTools.Run(runtime, host, framesPerRound, null), rounds));
        output.WriteLine($"  the shop {(InShop(out why) ? "still up" : "NOT up: " + why)} at the end");
        return rows;
    }

    /// <summary>A returning player with <paramref name="gold"/> gold and the named heroes unlocked (the chef is, as on a first start).</summary>
    public static void SavedGame(int gold, IEnumerable<string> unlocked, string selected = HeroesSystem.DefaultHeroSkinName)
    {
        SecurePrefs.SetBool(PrefKeys.Secure.PlayTutorialDone, true);
        SecurePrefs.SetInt(PrefKeys.Secure.Gold, gold);
        SecurePrefs.SetString(PrefKeys.Secure.SelectedHero, selected);
        SecurePrefs.SetBool(PrefKeys.Secure.HeroUnlocked("Chef"), true);
        foreach (var name in unlocked) SecurePrefs.SetBool(PrefKeys.Secure.HeroUnlocked(name), true);
    }

    /// <summary>A data directory for trying the shop by hand: <c>shop-player DIR GOLD [HERO,HERO...] [SELECTED SKIN]</c>.</summary>
    public static int MakeShopPlayer(string dir, string[] rest)
    {
        int gold = rest.Length > 0 && int.TryParse(rest[0], out int g) ? g : 1000;
        var names = rest.Length > 1 ? rest[1].Split(',', StringSplitOptions.RemoveEmptyEntries) : Array.Empty<string>();
        using var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogFile = null, LogLevel = LogLevel.Warning });
        SavedGame(gold, names, rest.Length > 2 ? rest[2] : HeroesSystem.DefaultHeroSkinName);
        rt.Step(1f / 60);
        return 0;
    }

    private static bool InShop(out string why)
    {
        var shown = TrayToss.Game.Game.MasterCanvas?.FindVisibleCanvases();
        if (shown is not [{ CanvasName: HeroesScreens.Screen }]) { why = "the shop is not the one screen shown"; return false; }
        var carousel = TrayToss.Game.Game.GlobalSceneViewManager?.GetComponentInChildren<HeroesPreviewController>();
        if (carousel is not { Initialized: true } || carousel.Previews.Count == 0) { why = "no heroes on the carousel"; return false; }
        why = "";
        return true;
    }
}
