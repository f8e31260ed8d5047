/*
 * Checks audio playback and clip synthesis against a headless host whose audio output records each
 * sound as a (clip, volume) pair in h.Audio.Played. The source tests build their objects inside
 * h.Load, then compare that record with the volumes expected. The synthesis tests need no host:
 * they inspect the sample arrays that AudioSynth returns.
 */
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Audio;

public sealed class AudioTests
{
    [Fact]
    public void SourceForwardsToTheOutputWithItsVolume()
    {
        using var h = new HeadlessHost();
        var clip = AudioSynth.Tone(440, 0.1f);
        var shot = AudioSynth.Tone(880, 0.05f, Waveform.Square);
        AudioSource src = null!;
        h.Load(() =>
        {
            src = new GameObject("Sfx").AddComponent<AudioSource>();
            src.PlayOnAwake = false;
            src.Clip = clip;
            src.Volume = 0.5f;
        });
        src.Play();
        // One-shot volume is multiplied by the source's own: 0.5 × 0.5 = 0.25, while 0.5 × 4 = 2
        // on the next line is recorded as 1.
        src.PlayOneShot(shot, 0.5f);
        src.PlayOneShot(shot, 4f); // clamped to full volume
        Assert.Equal([(clip, 0.5f), (shot, 0.25f), (shot, 1f)], h.Audio.Played);

        h.Audio.Played.Clear();
        src.Mute = true;
        src.Play();
        src.Mute = false;
        var sink = Debug.Sink;
        // Debug.Sink is static, so the finally block must put it back for later tests.
        Debug.Sink = null;
        try
        {
            src.Enabled = false;
            src.PlayOneShot(shot);
        }
        finally { Debug.Sink = sink; }
        Assert.Empty(h.Audio.Played);
    }

    [Fact]
    public void PlayOnAwakePlaysTheClipWhenEnabled()
    {
        using var h = new HeadlessHost();
        var clip = AudioSynth.Tone(300, 0.1f);
        GameObject go = null!;
        h.Load(() =>
        {
            go = new GameObject("Music");
            // Deactivated before the component is added, so the clip is already assigned when the
            // source first becomes active.
            go.SetActive(false);
            go.AddComponent<AudioSource>().Clip = clip;
        });
        Assert.Empty(h.Audio.Played);
        go.SetActive(true);
        Assert.Equal([(clip, 1f)], h.Audio.Played);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Noise)]
    public void ToneHasTheLengthAndEnvelopeAsked(Waveform waveform)
    {
        var clip = AudioSynth.Tone(441, 0.2f, waveform, attack: 0.01f, decay: 0.05f, volume: 0.8f, sampleRate: 8820);
        // 0.2 s × 8820 samples per second = 1764 samples, in one channel.
        Assert.Equal((1, 8820, 1764), (clip.Channels, clip.Frequency, clip.SampleCount));
        Assert.Equal(0, clip.Samples[0]);         // attack starts from silence
        Assert.Equal(0, clip.Samples[^1], 5);     // decay ends in silence
        Assert.All(clip.Samples, s => Assert.InRange(s, -0.8f, 0.8f));
        Assert.Contains(clip.Samples, s => MathF.Abs(s) > 0.5f);
        Assert.Equal(clip.Samples, AudioSynth.Tone(441, 0.2f, waveform, 0.01f, 0.05f, 0.8f, 8820).Samples); // deterministic
    }

    [Fact]
    public void MixSumsClampsAndTakesTheLongestLength()
    {
        var a = new AudioClip("a", [0.5f, 0.75f, 0.25f], 1, 100);
        var b = new AudioClip("b", [0.25f, 0.5f], 1, 100);
        // 0.75 + 0.5 = 1.25 is clamped to 1; past the end of b, a's 0.25 stands alone. Clips of
        // different sample rates are rejected.
        Assert.Equal([0.75f, 1f, 0.25f], AudioSynth.Mix(a, b).Samples);
        Assert.Throws<ArgumentException>(() => AudioSynth.Mix(a, new AudioClip("c", [0f], 1, 200)));
    }
}
