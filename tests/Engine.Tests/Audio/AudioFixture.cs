using System.Text;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Audio;

/// <summary>A runtime on the silent backend, with a resource folder that tests fill with short WAV files.</summary>
public sealed class AudioFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public AudioFixture()
    {
        Root = _dir.Path;
        Directory.CreateDirectory(Path.Combine(Root, "Sounds"));
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDir = Path.Combine(Root, "data"),
            ResourceRoot = Root,
            LogFile = null,
            Seed = 1,
            LogCapture = LogLines,
            Console = TextWriter.Null,
        }, audio: Backend);
        Scene = Runtime.Scenes.CreateScene("audio");
    }

    private readonly TempDataDir _dir = new("audio");

    public string Root { get; }
    public Runtime Runtime { get; }
    public Scene Scene { get; }
    public NullAudio Backend { get; } = new();
    public AudioMixer Mixer => Runtime.Audio;
    public List<string> LogLines { get; } = new();

    /// <summary>Writes "Sounds/{name}.wav" lasting <paramref name="seconds"/> and returns a clip naming it without extension.</summary>
    public AudioClip Clip(string name, float seconds, bool stream = false)
    {
        WriteWav(Path.Combine(Root, "Sounds", name + ".wav"), seconds);
        return new AudioClip("Sounds/" + name, stream);
    }

    public AudioSource Source(string name = "source", AudioGroup group = AudioGroup.Sfx)
    {
        var go = new GameObject(name);
        Scene.Add(go);
        var s = go.AddComponent<AudioSource>();
        s.Group = group;
        return s;
    }

    public NullAudio.Voice VoiceOf(AudioSource source) => NullAudio.VoiceOf(source.CurrentHandle!);

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> have gone by.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>8-bit mono PCM at 8 kHz: 8000 bytes a second.</summary>
    public static void WriteWav(string path, float seconds, uint? declaredDataSize = null)
    {
        int samples = (int)(seconds * 8000);
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + samples);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);     // PCM
        w.Write((short)1);     // mono
        w.Write(8000);         // sample rate
        w.Write(8000);         // byte rate
        w.Write((short)1);     // block align
        w.Write((short)8);     // bits per sample
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(declaredDataSize ?? (uint)samples);
        for (int i = 0; i < samples; i++) w.Write((byte)(128 + (i % 16 < 8 ? 40 : -40)));
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _dir.Dispose();
    }
}
