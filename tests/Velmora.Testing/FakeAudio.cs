/*
 * Records sounds instead of playing them: Played keeps the full history, while Current and
 * IsPlaying follow the latest Play or Stop.
 */
using Velmora.Engine;

namespace Velmora.Testing;

public sealed class FakeAudio : IAudio
{
    public List<(string Clip, float Volume)> Played { get; } = [];
    public int Stops { get; private set; }
    public bool IsPlaying { get; private set; }
    public string? Current { get; private set; }

    public void Play(AudioClip clip, float volume)
    {
        Played.Add((clip.Name, volume));
        Current = clip.Name;
        IsPlaying = true;
    }

    public void Stop()
    {
        Stops++;
        // Nothing ends a clip by itself; only Stop clears this.
        IsPlaying = false;
        Current = null;
    }
}
