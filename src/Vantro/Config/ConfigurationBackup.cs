using TrayToss.Engine;

namespace vantro.Config;

/// <summary>The last configuration document that downloaded and read, kept in the plain store for offline starts.</summary>
public static class ConfigurationBackup
{
    public static void SubmitConfig(string json) => Prefs.SetString(VantroSettings.ConfigPrefsKey, json);

    public static string GetLastSavedConfig() => Prefs.HasKey(VantroSettings.ConfigPrefsKey) ? Prefs.GetString(VantroSettings.ConfigPrefsKey) : "";
}
