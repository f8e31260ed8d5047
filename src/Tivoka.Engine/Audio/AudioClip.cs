/*
 * Couples samples with their format, validated at construction so the derived count and length
 * never divide by zero.
 */
namespace Tivoka.Engine;

/// <summary>A sound made from float samples in −1..1, interleaved by channel.</summary>
public sealed class AudioClip : Object
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        // Not copied, so later writes to the array change the clip.
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>
    /// Per channel: 7 stereo floats give 3, dropping the odd one.
    /// </summary>
    public int SampleCount => Samples.Length / Channels;
    public float Length => SampleCount / (float)Frequency;
}
