namespace TrayToss.Bench.Render;

/// <summary>
/// One line of the table: a figure against its baseline measured side by side (the target is then a ratio), or a
/// figure on its own (<see cref="Baseline"/> NaN, the target in the figure's unit).
/// </summary>
public sealed record RenderBenchRow(string Name, double Measured, double Baseline, string Unit, double Target)
{
    public static RenderBenchRow Absolute(string name, double measured, string unit, double target) => new(name, measured, double.NaN, unit, target);

    public bool IsRatio => !double.IsNaN(Baseline);
    public double Ratio => Baseline > 0 ? Measured / Baseline : double.NaN;
    public bool Passed => IsRatio ? Ratio <= Target : Measured <= Target;

    public override string ToString() => IsRatio
        ? $"{Name,-58} {Measured,10:F3} vs {Baseline,10:F3} {Unit,-9} ratio {Ratio,5:F2} (target <= {Target:0.0#}) {(Passed ? "ok" : "OVER")}"
        : $"{Name,-58} {Measured,10:F3} {Unit,-23} (target <= {Target:0.###}) {(Passed ? "ok" : "OVER")}";
}
