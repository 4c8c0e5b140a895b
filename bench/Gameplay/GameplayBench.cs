namespace TrayToss.Bench.Gameplay;
public static class GameplayBench
{
    public static IReadOnlyList<TrayToss.Bench.Render.RenderBenchRow> Run(TextWriter output) => [];
}
