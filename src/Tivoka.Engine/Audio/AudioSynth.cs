using System.Globalization;

namespace Tivoka.Engine;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    /// <summary>White noise from a seeded generator, so the same call gives the same sound.</summary>
    Noise,
}

/// <summary>Makes short mono sound effects in code: tones with an attack/decay envelope, and mixes of them.</summary>
public static class AudioSynth
{
    /// <summary>The sample rate clips are made at unless asked otherwise.</summary>
    public const int DefaultRate = 44100;

    /// <summary>
    /// A tone of <paramref name="seconds"/>: the level rises linearly over <paramref name="attack"/>
    /// seconds, holds, and falls linearly to silence over the last <paramref name="decay"/> seconds.
    /// </summary>
    public static AudioClip Tone(float frequency, float seconds, Waveform waveform = Waveform.Sine,
        float attack = 0.005f, float decay = 0.05f, float volume = 1f, int sampleRate = DefaultRate, int seed = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        int n = Math.Max(1, (int)MathF.Round(MathF.Max(0, seconds) * sampleRate));
        var samples = new float[n];
        var noise = waveform == Waveform.Noise ? new Random(seed) : null;
        int attackN = (int)(MathF.Max(0, attack) * sampleRate), decayN = (int)(MathF.Max(0, decay) * sampleRate);
        for (int i = 0; i < n; i++)
        {
            double phase = (double)frequency * i / sampleRate;
            phase -= Math.Floor(phase);
            float s = waveform switch
            {
                Waveform.Square => phase < 0.5 ? 1f : -1f,
                Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
                Waveform.Noise => (float)(noise!.NextDouble() * 2 - 1),
                _ => MathF.Sin((float)(2 * Math.PI * phase)),
            };
            float env = 1f;
            if (attackN > 0 && i < attackN) env = i / (float)attackN;
            int fromEnd = n - 1 - i;
            if (decayN > 0 && fromEnd < decayN) env = MathF.Min(env, fromEnd / (float)decayN);
            samples[i] = s * env * volume;
        }
        return new AudioClip(string.Create(CultureInfo.InvariantCulture, $"tone {frequency:0.#} Hz"), samples, 1, sampleRate);
    }

    /// <summary>
    /// Sums mono clips of one sample rate, each starting at the beginning, as long as the longest;
    /// the sum is clamped to −1..1.
    /// </summary>
    public static AudioClip Mix(params AudioClip[] clips)
    {
        if (clips.Length == 0) throw new ArgumentException("Nothing to mix.", nameof(clips));
        int rate = clips[0].Frequency, length = 0;
        foreach (var c in clips)
        {
            if (c.Channels != 1 || c.Frequency != rate) throw new ArgumentException("Only mono clips of one sample rate can be mixed.", nameof(clips));
            length = Math.Max(length, c.SampleCount);
        }
        var mixed = new float[length];
        foreach (var c in clips)
            for (int i = 0; i < c.Samples.Length; i++) mixed[i] += c.Samples[i];
        for (int i = 0; i < length; i++) mixed[i] = Math.Clamp(mixed[i], -1f, 1f);
        return new AudioClip("mix", mixed, 1, rate);
    }
}
