namespace TrayToss.Bench.Render;

/// <summary>One measured comparison: ours against the bare baseline, measured side by side.</summary>
public sealed record RenderBenchRow(string Name, double Measured, double Baseline, string Unit, double Target)
{
    public double Ratio => Baseline > 0 ? Measured / Baseline : double.NaN;
    public bool Passed => Ratio <= Target;

    public override string ToString() =>
        $"{Name,-44} {Measured,9:F3} {Unit} vs {Baseline,9:F3} {Unit}  ratio {Ratio,5:F2} (target <= {Target:F1}) {(Passed ? "ok" : "OVER")}";
}
