using TrayToss.Engine;

namespace TrayToss.Platform;

/// <summary>
/// The desktop's social-network SDK, as far as app events go: each event becomes one JSON line in
/// "social_events.jsonl" in the data directory, <c>{"time":"…Z","event":name,"valueToSum":1,"params":{…}}</c>
/// (<c>valueToSum</c> is null when none was given), and one line in the log.
/// </summary>
public sealed class SocialNetwork
{
    public const string FileName = "social_events.jsonl";

    private static readonly RuntimeLocal<SocialNetwork> PerRuntime =
        new(() => new SocialNetwork(Path.Combine(Runtime.Current.Options.DataDir, FileName)));

    public SocialNetwork(string filePath) => FilePath = filePath;

    /// <summary>The SDK of the current runtime, writing into its data directory.</summary>
    public static SocialNetwork Current => PerRuntime.Value;

    public string FilePath { get; }

    /// <summary>Logs an app event; false when it had no name or could not be saved (the reason is logged).</summary>
    public bool LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("Social app event without a name dropped");
            return false;
        }
        // JSON has no NaN or infinity; such a sum is as good as none.
        if (valueToSum is { } v && !float.IsFinite(v)) valueToSum = null;
        Log.Info($"Social app event: {name} sum {(valueToSum?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none")} {JsonLines.ParametersText(parameters)}");
        return JsonLines.Append(FilePath, "Social app event " + name, json =>
        {
            json.WriteString("time", JsonLines.UtcNow());
            json.WriteString("event", name);
            if (valueToSum is { } sum) json.WriteNumber("valueToSum", sum);
            else json.WriteNull("valueToSum");
            JsonLines.WriteParameters(json, "params", parameters);
        });
    }
}
