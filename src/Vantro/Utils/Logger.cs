namespace vantro.Utils;

/// <summary>
/// The SDK's log: every line carries the SDK's prefix; infos and errors can be switched off apart. The application
/// key never reaches the log: it is masked wherever it appears (addresses, the configuration's "app_id").
/// </summary>
public static class Logger
{
    internal const string KeyMask = "<app key>";

    private sealed class Switches
    {
        public bool Infos = true;
        public bool Errors = true;
        public string? Secret;
    }

    private static readonly TrayToss.Engine.RuntimeLocal<Switches> State = new(() => new Switches());

    public static bool EnableInfos { get => State.Value.Infos; set => State.Value.Infos = value; }
    public static bool EnableErrors { get => State.Value.Errors; set => State.Value.Errors = value; }

    /// <summary>Text masked in every line from now on (the application key).</summary>
    internal static void Conceal(string secret) => State.Value.Secret = string.IsNullOrEmpty(secret) ? null : secret;

    public static void Info(string message)
    {
        if (EnableInfos) TrayToss.Engine.Log.Info($"{VantroSettings.LoggerPrefix} {Mask(message)}");
    }

    /// <summary>
    /// A trouble of the outside world the SDK copes with (a server down, a slow or broken answer): the player
    /// loses nothing, so it is not an error of the game's. Switched with the errors.
    /// </summary>
    public static void Warning(string message)
    {
        if (EnableErrors) TrayToss.Engine.Log.Warning($"{VantroSettings.LoggerPrefix} {Mask(message)}");
    }

    public static void Error(string message)
    {
        if (EnableErrors) TrayToss.Engine.Log.Error($"{VantroSettings.LoggerPrefix} {Mask(message)}");
    }

    private static string Mask(string message)
    {
        var secret = State.Value.Secret;
        return secret == null ? message : message.Replace(secret, KeyMask, StringComparison.Ordinal);
    }
}
