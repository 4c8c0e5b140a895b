namespace vantro;

/// <summary>The SDK's log: every line carries the SDK's prefix; infos and errors can be switched off apart.</summary>
public static class Logger
{
    private sealed class Switches
    {
        public bool Infos = true;
        public bool Errors = true;
    }

    private static readonly TrayToss.Engine.RuntimeLocal<Switches> State = new(() => new Switches());

    public static bool EnableInfos { get => State.Value.Infos; set => State.Value.Infos = value; }
    public static bool EnableErrors { get => State.Value.Errors; set => State.Value.Errors = value; }

    public static void Info(string message)
    {
        if (EnableInfos) TrayToss.Engine.Log.Info($"{VantroSettings.LoggerPrefix} {message}");
    }

    public static void Error(string message)
    {
        if (EnableErrors) TrayToss.Engine.Log.Error($"{VantroSettings.LoggerPrefix} {message}");
    }
}
