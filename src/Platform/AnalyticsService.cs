using TrayToss.Engine;

namespace TrayToss.Platform;

/// <summary>
/// The desktop's analytics service: every custom event becomes one JSON line in "analytics.jsonl" in the
/// data directory, <c>{"time":"…Z","event":name,"params":{…}}</c>, and one line in the log.
/// </summary>
public sealed class AnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private static readonly RuntimeLocal<AnalyticsService> PerRuntime =
        new(() => new AnalyticsService(Path.Combine(Runtime.Current.Options.DataDir, FileName)));

    public AnalyticsService(string filePath) => FilePath = filePath;

    /// <summary>The service of the current runtime, writing into its data directory.</summary>
    public static AnalyticsService Current => PerRuntime.Value;

    public string FilePath { get; }

    /// <summary>Records a custom event; false when it had no name or could not be saved (the reason is logged).</summary>
    public bool CustomEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("Analytics event without a name dropped");
            return false;
        }
        Log.Info($"Analytics event: {name} {JsonLines.ParametersText(parameters)}");
        return JsonLines.Append(FilePath, "Analytics event " + name, json =>
        {
            json.WriteString("time", JsonLines.UtcNow());
            json.WriteString("event", name);
            JsonLines.WriteParameters(json, "params", parameters);
        });
    }
}
