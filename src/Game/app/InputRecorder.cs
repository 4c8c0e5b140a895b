using System.Globalization;
using System.Numerics;
using System.Text;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// Writes down what reached the input each frame, after the host, the script and the bot wrote theirs, as lines
/// of the --input format. Only the frame's end state matters to the game, so the state is compared with the last
/// frame's and the difference is written; a replay of the lines rebuilds the same state frame by frame.
/// </summary>
public sealed class InputRecorder
{
    private readonly List<string> _lines = new();
    private Vector2 _position;
    private bool _held;

    public IReadOnlyList<string> Lines => _lines;

    public void Capture(long frame, InputState input)
    {
        var p = input.PointerPosition;
        string f = frame.ToString(CultureInfo.InvariantCulture);
        string At(string kind) => $"{f} {kind} {Num(p.X)} {Num(p.Y)}";

        if (input.PointerDown && input.PointerUp)
        {
            // Both edges in one frame: their order is told by whether the pointer is still held.
            if (input.PointerHeld) { _lines.Add(At("up")); _lines.Add(At("down")); }
            else { _lines.Add(At("down")); _lines.Add(At("up")); }
        }
        else if (input.PointerDown) _lines.Add(At("down"));
        else if (input.PointerUp) _lines.Add(At("up"));
        else if (p != _position || input.PointerHeld != _held)
            _lines.Add(input.PointerHeld == _held ? At("move") : At(input.PointerHeld ? "down" : "up"));
        _position = p;
        _held = input.PointerHeld;

        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None && input.KeyPressed(key))
                _lines.Add($"{f} key {key.ToString().ToLowerInvariant()}");
        if (input.FocusChanged is bool focused) _lines.Add($"{f} focus {(focused ? "on" : "off")}");
    }

    /// <summary>Writes the lines to <paramref name="path"/>; false (logged) when the file cannot be written.</summary>
    /// <param name="frames">The run's length, noted at the end so a replay can stop where the run stopped.</param>
    public bool Save(string path, long? frames = null)
    {
        var text = new StringBuilder("# TrayToss input, recorded; replay with --input\n");
        foreach (var line in _lines) text.Append(line).Append('\n');
        if (frames is long n) text.Append(CultureInfo.InvariantCulture, $"# the run lasted {n} frames: --frames {n} stops a replay there\n");
        try
        {
            File.WriteAllText(path, text.ToString());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"--record-input: could not write {path}: {e.Message}");
            return false;
        }
    }

    // "R" round-trips, so the replayed pointer lands on exactly the same pixel fraction.
    private static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
