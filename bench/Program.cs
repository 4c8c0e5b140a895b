/*
 * Runs the benchmark named by the first argument, or the whole set when there is none, and gathers
 * the rows into one closing table. The same executable also serves as the child process that some
 * benchmarks launch to time or weigh a bare start, so those modes are answered before anything is
 * printed or measured.
 */
using TrayToss.Bench.Engine;
using TrayToss.Bench.Menu;
using TrayToss.Bench.Gameplay;
using TrayToss.Bench.Render;
using TrayToss.Bench.Street;
using TrayToss.Bench.Sdk;
using TrayToss.Bench.Shop;

namespace TrayToss.Bench;

/// <summary>Prints every benchmark as a row: ours against the baseline measured side by side in the same run.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The parent's clock is already running when this child starts, so work placed above this
        // line would count in its first-frame time.
        if (args.Length > 0 && FirstFrameBench.IsChildMode(args[0])) return FirstFrameBench.ChildMain(args[0]);
        if (args is [GameStartBench.BareWindowMode]) return GameStartBench.BareWindowChild();

        // A returning player's data directory, to start the game by hand as the start rows do.
        if (args is ["returning-player", var dir]) return GameStartBench.MakeReturningPlayer(dir);
        // Needs a directory; anything after it goes along as the rest, possibly empty.
        if (args is ["shop-player", var shopDir, .. var rest]) return ShopBench.MakeShopPlayer(shopDir, rest);

        // Names match exactly, so an unknown one runs no benchmark and leaves the table empty.
        var only = args.Length > 0 ? args[0] : "all";
        var output = Console.Out;
        var rows = new List<RenderBenchRow>();
        output.WriteLine("TrayToss benchmarks (Release build recommended: dotnet run -c Release --project bench)");
        output.WriteLine();
        if (only is "all" or "engine") rows.AddRange(FrameStepBench.Run(output));
        if (only is "all" or "traversal") rows.AddRange(TraversalBench.Run(output));
        if (only is "all" or "stores") rows.AddRange(StoreBench.Run(output));
        if (only is "all" or "street-model") rows.AddRange(StreetModelBench.Run(output));
        if (only is "all" or "sdk") rows.AddRange(SdkBench.Run(output));
        if (only is "all" or "render") rows.AddRange(RenderBench.Run(output));
        if (only is "all" or "first-frame") rows.AddRange(FirstFrameBench.Run(output));
        if (only is "all" or "start") rows.AddRange(GameStartBench.Run(output));
        if (only is "all" or "menu") rows.AddRange(MenuBench.Run(output));
        if (only is "all" or "street") rows.AddRange(StreetBench.Run(output));
        if (only is "all" or "shop") rows.AddRange(ShopBench.Run(output));
        if (only is "all" or "gameplay") rows.AddRange(GameplayBench.Run(output));
        if (only is "all" or "fiesta") rows.AddRange(GameplayBench.Run(output, fiesta: true));
        // "nogc 5 --sample" gives 5 runs with sampling; "nogc --sample" fails the parse and gives
        // 1.
        if (only is "all" or "nogc") rows.AddRange(NoGcBench.Run(output, runs: args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 1, sample: args.Contains("--sample"), diag: args.Contains("--diag")));

        output.WriteLine();
        foreach (var row in rows) output.WriteLine(row);
        // Rows marked OVER do not change the exit code.
        return 0;
    }
}
