/*
 * Turns text lines into input events sorted by frame and replays them into an InputState while the
 * game runs. Parsing either yields a whole script or throws at the first bad line, so a partly
 * read script never plays. GameLoop calls Apply once a frame, after BeginFrame has cleared the
 * last frame's edges and before the runtime steps. Playback keeps one forward-only index into the
 * sorted events, so frame numbers must not go down between calls, and replaying needs a new
 * instance.
 */
using System.Globalization;
using System.Numerics;

namespace TrayToss.Engine;

public enum ScriptedInputKind { Down, Move, Up, Key, Focus }

/// <summary>
/// Position counts only for Down, Move and Up, Key only for Key, and Flag only for Focus (true
/// means focused); Parse fills the rest with neutral values.
/// </summary>
public readonly record struct ScriptedInput(long Frame, ScriptedInputKind Kind, Vector2 Position, Key Key, bool Flag);

/// <summary>
/// Scripted input, one event a line: "FRAME down X Y", "FRAME move X Y", "FRAME up X Y", "FRAME key NAME",
/// "FRAME focus off|on". '#' starts a comment. Frames count from 0, the first frame the game runs.
/// </summary>
public sealed class InputScript
{
    private readonly ScriptedInput[] _events;
    /// <summary>
    /// Index of the first event not yet applied or skipped; Apply relies on everything before it
    /// being done.
    /// </summary>
    private int _next;

    public InputScript(IEnumerable<ScriptedInput> events)
    {
        _events = events.OrderBy(e => e.Frame).ToArray(); // stable: same-frame lines keep file order
    }

    public IReadOnlyList<ScriptedInput> Events => _events;

    /// <summary>
    /// True from the start for a script without events.
    /// </summary>
    public bool Finished => _next >= _events.Length;

    public static InputScript Load(string path) => Parse(File.ReadAllLines(path), path);

    /// <exception cref="FormatException">A line that is not one of the forms above, naming the line.</exception>
    public static InputScript Parse(IEnumerable<string> lines, string source = "input")
    {
        var list = new List<ScriptedInput>();
        int lineNo = 0;
        foreach (var raw in lines)
        {
            lineNo++;
            // Cut before splitting, so a comment may follow an event; a line holding only a
            // comment becomes empty and is skipped, but still counts in error positions.
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"{source}:{lineNo}: '{raw.Trim()}'";
            // NumberStyles.None takes digits alone, so "-1" and "+5" are refused.
            if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
                throw new FormatException($"{Where()}: the line must start with a frame number");
            if (parts.Length < 2) throw new FormatException($"{Where()}: missing event");
            switch (parts[1].ToLowerInvariant())
            {
                case "down":
                case "move":
                case "up":
                    if (parts.Length != 4 || !TryFloat(parts[2], out var x) || !TryFloat(parts[3], out var y))
                        throw new FormatException($"{Where()}: expected '{parts[1]} X Y'");
                    var kind = parts[1].ToLowerInvariant() switch { "down" => ScriptedInputKind.Down, "move" => ScriptedInputKind.Move, _ => ScriptedInputKind.Up };
                    list.Add(new ScriptedInput(frame, kind, new Vector2(x, y), Key.None, false));
                    break;
                case "key":
                    if (parts.Length != 3 || !TryKey(parts[2], out var key))
                        throw new FormatException($"{Where()}: expected 'key NAME' with a known key name");
                    list.Add(new ScriptedInput(frame, ScriptedInputKind.Key, default, key, false));
                    break;
                case "focus":
                    if (parts.Length != 3 || (parts[2] != "on" && parts[2] != "off"))
                        throw new FormatException($"{Where()}: expected 'focus on' or 'focus off'");
                    list.Add(new ScriptedInput(frame, ScriptedInputKind.Focus, default, Key.None, parts[2] == "on"));
                    break;
                default:
                    throw new FormatException($"{Where()}: unknown event '{parts[1]}' (down, move, up, key, focus)");
            }
        }
        return new InputScript(list);
    }

    /// <summary>Writes the events of <paramref name="frame"/> into the input state.</summary>
    public void Apply(long frame, InputState input)
    {
        while (_next < _events.Length && _events[_next].Frame < frame) _next++;
        // Events of frames already passed were dropped above, not played late: with events at 3, 3
        // and 7, Apply(5) skips two and plays none, then Apply(7) plays the third.
        while (_next < _events.Length && _events[_next].Frame == frame)
        {
            var e = _events[_next++];
            switch (e.Kind)
            {
                case ScriptedInputKind.Down: input.PointerPress(e.Position); break;
                case ScriptedInputKind.Move: input.PointerMove(e.Position); break;
                case ScriptedInputKind.Up: input.PointerRelease(e.Position); break;
                // Sets only this frame's press, which BeginFrame clears; KeyHeld does not change.
                case ScriptedInputKind.Key: input.PressKey(e.Key); break;
                case ScriptedInputKind.Focus: input.ReportFocus(e.Flag); break;
            }
        }
    }

    /// <summary>
    /// The invariant culture reads "1.5" alike on every machine; NaN and infinities are refused.
    /// </summary>
    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    public static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        var n = name.Trim();
        // A lone digit names a number-row key: "5" becomes "Num5".
        if (n.Length == 1 && char.IsDigit(n[0])) n = "Num" + n;
        // Enum.TryParse also accepts numeric text, so without this check "12" would select a key
        // by its enum value.
        if (n.Length == 0 || !char.IsLetter(n[0])) return false;
        return Enum.TryParse(n, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
