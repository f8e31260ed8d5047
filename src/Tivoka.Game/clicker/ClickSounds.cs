using Tivoka.Engine;

namespace Tivoka.Game.Clicker;

/// <summary>Clicker: the two tap sounds, made once in code: a bright wooden tock and a slightly lower one.</summary>
public static class ClickSounds
{
    private static AudioClip? _high;
    private static AudioClip? _low;

    public static AudioClip High => _high ??= Make(1320f, 660f, "tap-high");

    public static AudioClip Low => _low ??= Make(1180f, 590f, "tap-low");

    private static AudioClip Make(float tone, float body, string name)
    {
        var mix = AudioSynth.Mix(
            AudioSynth.Tone(tone, 0.07f, Waveform.Sine, attack: 0.001f, decay: 0.06f, volume: 0.5f),
            AudioSynth.Tone(body, 0.09f, Waveform.Triangle, attack: 0.001f, decay: 0.08f, volume: 0.35f),
            AudioSynth.Tone(0, 0.012f, Waveform.Noise, attack: 0f, decay: 0.01f, volume: 0.25f));
        return new AudioClip(name, mix.Samples, mix.Channels, mix.Frequency);
    }
}
