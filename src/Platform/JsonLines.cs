using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using TrayToss.Engine;

namespace TrayToss.Platform;

/// <summary>
/// Appends records to a JSON-lines file: one object per line, written whole in a single append and flushed,
/// so a crash loses at most the line being written and never mixes two lines. A failed write is logged and
/// dropped; the caller carries on.
/// </summary>
internal static class JsonLines
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes one line built by <paramref name="writeFields"/> inside an object; false when it could not be saved.</summary>
    public static bool Append(string path, string what, Action<Utf8JsonWriter> writeFields)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            writeFields(json);
            json.WriteEndObject();
        }
        buffer.Write("\n"u8);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            stream.Write(buffer.WrittenSpan);
            stream.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException)
        {
            Log.Error($"{what} not saved to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes parameters as a JSON object in their given order. Texts, bools, whole and real numbers keep
    /// their JSON types; a real that JSON cannot hold (NaN, infinities) and any other value go as text.
    /// </summary>
    public static void WriteParameters(Utf8JsonWriter json, string propertyName, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        json.WritePropertyName(propertyName);
        WriteObject(json, parameters);
    }

    /// <summary>The parameters as one compact JSON object, for log lines.</summary>
    public static string ParametersText(IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var json = new Utf8JsonWriter(buffer)) WriteObject(json, parameters);
        return Utf8.GetString(buffer.WrittenSpan);
    }

    private static void WriteObject(Utf8JsonWriter json, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        json.WriteStartObject();
        if (parameters != null)
        {
            foreach (var (key, value) in parameters)
            {
                if (key == null) continue;
                json.WritePropertyName(key);
                WriteValue(json, value);
            }
        }
        json.WriteEndObject();
    }

    public static string UtcNow() => DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case short or byte or sbyte or ushort or uint: json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong u: json.WriteNumberValue(u); break;
            case decimal m: json.WriteNumberValue(m); break;
            case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
            case IFormattable formattable: json.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture)); break;
            default: json.WriteStringValue(value.ToString()); break;
        }
    }
}
