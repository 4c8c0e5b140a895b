using TrayToss.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace TrayToss.Desktop;

/// <summary>
/// Sound through raylib. Without an audio device (no sound card) it hands every call to a <see cref="NullAudio"/>,
/// so the game keeps the same idea of what is playing and not one native sound call is made; with a device, every
/// call still checks the device first. Effects load whole, music streams and is fed once a frame by
/// <see cref="Update"/>. raylib's sound aliases and music seeking are left alone: both crash without a device.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    private readonly bool _opened;
    private readonly NullAudio _silent = new();
    private readonly List<Voice> _voices = new();
    private bool _disposed;

    private sealed class Voice
    {
        public Sound Sound;
        // A struct: the copy kept here is the one whose Looping flag the stream reads.
        public Music Music;
        public bool IsMusic;
        public bool Loop;
        /// <summary>Played and not yet stopped or finished.</summary>
        public bool Wanted;
        public bool Paused;
    }

    /// <param name="deviceOpened">InitAudioDevice succeeded (the host checked IsAudioDeviceReady).</param>
    public RaylibAudio(bool deviceOpened) => _opened = deviceOpened;

    private bool Ready => _opened && !_disposed && Rl.IsAudioDeviceReady();

    public bool Audible => Ready;

    public AudioHandle? Load(string path, bool stream)
    {
        if (!_opened || _disposed) return _silent.Load(path, stream);
        if (!Ready) return null;
        var v = new Voice { IsMusic = stream };
        if (stream)
        {
            v.Music = Rl.LoadMusicStream(path);
            if (!Rl.IsMusicValid(v.Music)) return null;
            v.Music.Looping = false;
        }
        else
        {
            v.Sound = Rl.LoadSound(path);
            if (!Rl.IsSoundValid(v.Sound)) return null;
        }
        _voices.Add(v);
        return new AudioHandle(path, stream, v);
    }

    public void Unload(AudioHandle handle)
    {
        if (handle.Native is not Voice v) { _silent.Unload(handle); return; }
        if (!_voices.Remove(v)) return;
        Release(v);
    }

    private void Release(Voice v)
    {
        v.Wanted = false;
        if (!Ready) return;
        if (v.IsMusic)
        {
            Rl.StopMusicStream(v.Music);
            Rl.UnloadMusicStream(v.Music);
        }
        else
        {
            Rl.StopSound(v.Sound);
            Rl.UnloadSound(v.Sound);
        }
    }

    public void Play(AudioHandle handle, bool loop)
    {
        if (handle.Native is not Voice v) { _silent.Play(handle, loop); return; }
        if (!Ready || !_voices.Contains(v)) return;
        v.Loop = loop;
        v.Wanted = true;
        v.Paused = false;
        if (v.IsMusic)
        {
            v.Music.Looping = loop;
            // Stopping rewinds the stream; playing alone would carry on where it was.
            Rl.StopMusicStream(v.Music);
            Rl.PlayMusicStream(v.Music);
        }
        else
        {
            Rl.StopSound(v.Sound);
            Rl.PlaySound(v.Sound);
        }
    }

    public void Stop(AudioHandle handle)
    {
        if (handle.Native is not Voice v) { _silent.Stop(handle); return; }
        v.Wanted = false;
        v.Paused = false;
        if (!Ready) return;
        if (v.IsMusic) Rl.StopMusicStream(v.Music);
        else Rl.StopSound(v.Sound);
    }

    public void Pause(AudioHandle handle)
    {
        if (handle.Native is not Voice v) { _silent.Pause(handle); return; }
        if (!v.Wanted || v.Paused || !Ready) return;
        v.Paused = true;
        if (v.IsMusic) Rl.PauseMusicStream(v.Music);
        else Rl.PauseSound(v.Sound);
    }

    public void Resume(AudioHandle handle)
    {
        if (handle.Native is not Voice v) { _silent.Resume(handle); return; }
        if (!v.Paused || !Ready) return;
        v.Paused = false;
        if (v.IsMusic) Rl.ResumeMusicStream(v.Music);
        else Rl.ResumeSound(v.Sound);
    }

    public void SetLooping(AudioHandle handle, bool loop)
    {
        if (handle.Native is not Voice v) { _silent.SetLooping(handle, loop); return; }
        v.Loop = loop;
        if (v.IsMusic) v.Music.Looping = loop;
    }

    public void SetVolume(AudioHandle handle, float volume)
    {
        if (handle.Native is not Voice v) { _silent.SetVolume(handle, volume); return; }
        if (!Ready) return;
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        if (v.IsMusic) Rl.SetMusicVolume(v.Music, volume);
        else Rl.SetSoundVolume(v.Sound, volume);
    }

    public bool IsPlaying(AudioHandle handle)
    {
        if (handle.Native is not Voice v) return _silent.IsPlaying(handle);
        if (!v.Wanted || v.Paused || !Ready) return false;
        if (v.IsMusic) return Rl.IsMusicStreamPlaying(v.Music);
        // A looping effect counts as playing in the moment between its end and the restart in Update.
        return v.Loop || Rl.IsSoundPlaying(v.Sound);
    }

    public void Update(float deltaSeconds)
    {
        _silent.Update(deltaSeconds);
        if (_voices.Count == 0 || !Ready) return;
        foreach (var v in _voices)
        {
            if (!v.Wanted || v.Paused) continue;
            if (v.IsMusic)
            {
                Rl.UpdateMusicStream(v.Music);
                // A stream that is not looping stops itself at its end.
                if (!Rl.IsMusicStreamPlaying(v.Music)) v.Wanted = false;
            }
            else if (!Rl.IsSoundPlaying(v.Sound))
            {
                if (v.Loop) Rl.PlaySound(v.Sound);
                else v.Wanted = false;
            }
        }
    }

    /// <summary>Unloads everything; call before the audio device closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var v in _voices) Release(v);
        _voices.Clear();
        _silent.Dispose();
        _disposed = true;
    }
}
