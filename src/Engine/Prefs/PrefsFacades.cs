/*
 * Static entry points that forward each call to the plain or secure store of whatever
 * Runtime.Current is at that moment; they hold no state of their own.
 */
namespace TrayToss.Engine;

/// <summary>The plain preferences store of the current runtime.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up again on every call rather than cached, so a changed Runtime.Current takes effect
    /// at once.
    /// </summary>
    private static PlainPreferences Store => Runtime.Current.PlainPrefs;

    public static int GetInt(string key) => Store.GetInt(key);
    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key) => Store.GetString(key);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}

/// <summary>The secure preferences store of the current runtime.</summary>
public static class SecurePrefs
{
    private static SecurePreferences Store => Runtime.Current.SecurePrefs;

    public static int GetInt(string key) => Store.GetInt(key);
    /// <summary>
    /// Changes memory only; the disk is written when the store's EndOfFrame or Dispose commits, and
    /// setting an equal value leaves nothing to commit.
    /// </summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    /// <summary>
    /// Types are not converted: after SetInt("a", 1), GetBool("a") logs a warning and returns
    /// false.
    /// </summary>
    public static bool GetBool(string key) => Store.GetBool(key);
    public static void SetBool(string key, bool value) => Store.SetBool(key, value);
    public static string GetString(string key) => Store.GetString(key);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    /// <summary>
    /// Marks the store as changed even when it is already empty, so the next commit still rewrites
    /// the file.
    /// </summary>
    public static void DeleteAll() => Store.DeleteAll();
}
