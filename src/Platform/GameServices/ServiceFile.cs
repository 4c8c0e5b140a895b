using System.Text.Json;
using System.Text.Json.Nodes;
using TrayToss.Engine;

namespace TrayToss.Platform;

/// <summary>
/// A small JSON file of a desktop stand-in in the data directory, written the way the stores are: a temporary file
/// of this process, flushed, then renamed over the old one. A file that no longer parses is set aside and the
/// service starts from nothing, with one line in the log.
/// </summary>
internal static class ServiceFile
{
    public static JsonObject Load(string path, string what)
    {
        try
        {
            if (!File.Exists(path)) return new JsonObject();
            var node = JsonNode.Parse(File.ReadAllBytes(path));
            if (node is JsonObject obj) return obj;
            throw new JsonException("not a JSON object");
        }
        catch (JsonException e)
        {
            string aside = $"{path}.{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'.'fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture)}.damaged";
            try { File.Move(path, aside); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "(left in place: " + m.Message + ")"; }
            Log.Error($"{what}: {path} is damaged ({e.Message}); starting afresh, the old file is kept as {aside}");
            return new JsonObject();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what}: cannot read {path} ({e.Message}); starting afresh for this session");
            return new JsonObject();
        }
    }

    /// <summary>False (and one line in the log) when the disk refused; the caller keeps its values in memory.</summary>
    public static bool Save(string path, JsonObject content, string what)
    {
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(content, new JsonSerializerOptions { WriteIndented = true });
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} not saved to {path}: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* the next save replaces it */ }
            return false;
        }
    }
}
