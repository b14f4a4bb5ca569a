using Raylib_cs;
using Velmora.Engine;
using Color = Raylib_cs.Color;

namespace Velmora.Desktop.Audio;

/// <summary>
/// One audio source over the synthesised effects "sound/0" … "sound/5". Without an audio device
/// every call is silent and one line says so.
/// </summary>
internal sealed class RaylibAudio : IAudio, IDisposable
{
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);
    private readonly ILog log;
    private Sound? current;
    private bool opened;

    public RaylibAudio(ILog log)
    {
        this.log = log;
    }

    /// <summary>Opens the device and loads the effects; until then, and without a device, play is silent.</summary>
    public void Open()
    {
        if (opened)
            return;
        opened = true;
        AlsaErrors.Silence();
        // The window library's own warning would only repeat the line below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("Audio: no audio device, the game runs silent");
            return;
        }
        for (var i = 0; i < SoundSynth.Count; i++)
            sounds["sound/" + i] = Load(SoundSynth.Generate(i));
    }

    public bool Enabled => sounds.Count > 0;

    public bool IsPlaying => current is { } sound && Raylib.IsSoundPlaying(sound);

    public void Play(AudioClip clip, float volume)
    {
        Stop();
        if (!Enabled)
            return;
        if (!sounds.TryGetValue(clip.Name, out var sound))
        {
            if (reportedUnknown.Add(clip.Name))
                log.Error($"Audio: no sound named {clip.Name}");
            return;
        }
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
        current = sound;
    }

    public void Stop()
    {
        if (current is { } sound)
            Raylib.StopSound(sound);
        current = null;
    }

    public void Dispose()
    {
        if (!opened || !Raylib.IsAudioDeviceReady())
            return;
        Stop();
        foreach (var sound in sounds.Values)
            Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private static unsafe Sound Load(short[] pcm)
    {
        fixed (short* data = pcm)
        {
            // The wave only lends the samples: LoadSoundFromWave copies them into the device's buffer.
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }
}
