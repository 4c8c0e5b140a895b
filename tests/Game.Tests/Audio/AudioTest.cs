/*
 * Gives audio tests a runtime whose sound goes to a silent backend that records its voices. The
 * temporary directory is made first, because the runtime takes it as its resource root and Clip
 * writes its WAV files there. Tests build objects with Add, move time on with Step and read mixer
 * levels with Db. The fixed seed keeps random draws repeatable.
 */
using System.Text;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Audio;

/// <summary>A fresh runtime on the silent backend with a scene, and short WAV files to play.</summary>
public abstract class AudioTest : IDisposable
{
    private readonly TempDataDir _dir = new("gameaudio");
    protected string Dir => _dir.Path;
    protected readonly List<string> LogLines = new();
    protected readonly NullAudio Backend = new();
    protected readonly Runtime Rt;
    protected readonly Scene Scene;

    protected AudioTest()
    {
        Rt = new Runtime(new RuntimeOptions
        {
            DataDir = Path.Combine(Dir, "data"),
            ResourceRoot = Dir,
            LogFile = null,
            Seed = 7,
            LogCapture = LogLines,
            Console = TextWriter.Null,
        }, audio: Backend);
        Scene = Rt.Scenes.CreateScene("audio");
    }

    protected AudioMixer Mixer => Rt.Audio;

    protected float Db(string parameter)
    {
        Assert.True(Mixer.GetFloat(parameter, out var db));
        return db;
    }

    protected GameObject Add(string name, GameObject? parent = null, bool active = true)
    {
        var go = new GameObject(name);
        if (!active) go.SetActive(false);
        // A child reaches the scene through its parent, so only an object without one is added
        // directly.
        if (parent != null) go.SetParent(parent);
        else Scene.Add(go);
        return go;
    }

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Rt.Step(1f / 60f);
    }

    /// <summary>A clip of a WAV file (8-bit mono, 8 kHz) lasting <paramref name="seconds"/>.</summary>
    protected AudioClip Clip(string name, float seconds = 2f, bool stream = true)
    {
        // One byte per sample at 8000 a second, so 2 seconds make 16000 bytes.
        int samples = (int)(seconds * 8000);
        var path = Path.Combine(Dir, name + ".wav");
        using (var w = new BinaryWriter(File.Create(path)))
        {
            w.Write(Encoding.ASCII.GetBytes("RIFF"));
            // The RIFF size leaves out its own first 8 bytes: the 44-byte header less 8 is 36,
            // giving 16036 for a 2-second clip.
            w.Write(36 + samples);
            w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(8000);
            w.Write(8000);
            w.Write((short)1);
            w.Write((short)8);
            w.Write(Encoding.ASCII.GetBytes("data"));
            w.Write(samples);
            w.Write(new byte[samples]);
        }
        return new AudioClip(name, stream);
    }

    public void Dispose()
    {
        // The runtime works inside the directory, so it is shut down before the directory goes.
        Rt.Dispose();
        _dir.Dispose();
        GC.SuppressFinalize(this);
    }
}
