namespace Velmora.Engine;

/// <summary>A sound the platform knows by name (the desktop synthesises them).</summary>
public sealed record AudioClip(string Name);

public interface IAudio
{
    /// <summary>Plays the clip once at the volume (0..1), cutting whatever this player was playing.</summary>
    void Play(AudioClip clip, float volume);
    void Stop();
    bool IsPlaying { get; }
}
