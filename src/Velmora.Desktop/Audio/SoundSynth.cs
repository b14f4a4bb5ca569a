namespace Velmora.Desktop.Audio;

/// <summary>
/// The game's six effects, synthesised as 16-bit mono PCM so the game ships no sound files.
/// 0 card swish, 1 confirm, 2 click, 3/4/5 tab tones.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 44100;
    public const int Count = 6;

    public static short[] Generate(int number) => number switch
    {
        0 => Swish(),
        1 => Confirm(),
        2 => Click(),
        3 => Tone(587.33f),
        4 => Tone(739.99f),
        5 => Tone(880.00f),
        _ => throw new ArgumentOutOfRangeException(nameof(number), number, "sounds are numbered 0 to 5"),
    };

    /// <summary>Noise through a band-pass whose centre sweeps upwards: a card sliding over felt.</summary>
    private static short[] Swish()
    {
        const float duration = 0.24f;
        var samples = new float[(int)(SampleRate * duration)];
        var noise = new Random(7);
        float low = 0, band = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)samples.Length;
            var centre = 500f + 5500f * t * t;
            var f = 2f * MathF.Sin(MathF.PI * centre / SampleRate);
            const float damping = 0.9f;
            var input = (float)(noise.NextDouble() * 2 - 1);
            var high = input - low - damping * band;
            band += f * high;
            low += f * band;
            var envelope = MathF.Min(1f, t / 0.12f) * MathF.Pow(1f - t, 1.6f);
            samples[i] = band * envelope * 0.9f;
        }
        return ToPcm(samples);
    }

    /// <summary>Two rising bell-like tones, a fifth apart.</summary>
    private static short[] Confirm()
    {
        var samples = new float[(int)(SampleRate * 0.30f)];
        AddBell(samples, 0f, 0.16f, 659.25f, 0.55f);
        AddBell(samples, 0.085f, 0.215f, 987.77f, 0.6f);
        return ToPcm(samples);
    }

    /// <summary>A very short tick: a damped high sine over a burst of noise.</summary>
    private static short[] Click()
    {
        var samples = new float[(int)(SampleRate * 0.035f)];
        var noise = new Random(3);
        for (var i = 0; i < samples.Length; i++)
        {
            var seconds = i / (float)SampleRate;
            var envelope = MathF.Exp(-seconds * 180f);
            var tick = MathF.Sin(2 * MathF.PI * 1900f * seconds) * 0.7f + (float)(noise.NextDouble() * 2 - 1) * 0.3f;
            samples[i] = tick * envelope * 0.8f;
        }
        return ToPcm(samples);
    }

    /// <summary>A soft marimba-like note; the three tab tones differ only by pitch.</summary>
    private static short[] Tone(float frequency)
    {
        var samples = new float[(int)(SampleRate * 0.16f)];
        AddBell(samples, 0f, 0.16f, frequency, 0.6f);
        return ToPcm(samples);
    }

    private static void AddBell(float[] samples, float start, float length, float frequency, float gain)
    {
        var first = (int)(start * SampleRate);
        var count = Math.Min(samples.Length - first, (int)(length * SampleRate));
        for (var i = 0; i < count; i++)
        {
            var seconds = i / (float)SampleRate;
            var attack = MathF.Min(1f, seconds / 0.004f);
            var decay = MathF.Exp(-seconds * 5f / length);
            var phase = 2 * MathF.PI * frequency * seconds;
            var voice = MathF.Sin(phase) + 0.3f * MathF.Sin(2 * phase) * MathF.Exp(-seconds * 30f) + 0.1f * MathF.Sin(3 * phase);
            samples[first + i] += voice * attack * decay * gain;
        }
    }

    private static short[] ToPcm(float[] samples)
    {
        var peak = 0f;
        foreach (var s in samples)
            peak = MathF.Max(peak, MathF.Abs(s));
        var scale = peak > 0 ? 0.8f / peak : 0f;
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            // A few milliseconds of fade at the end so no effect ends on a pop.
            var tail = Math.Min(1f, (samples.Length - i) / (SampleRate * 0.004f));
            pcm[i] = (short)Math.Clamp(samples[i] * scale * tail * short.MaxValue, short.MinValue, short.MaxValue);
        }
        return pcm;
    }
}
