using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Audio;
using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// Plays clips through MonoGame's sound effects, converted to 16-bit PCM once per clip. With no
/// audio device it warns once and stays silent for the rest of the run.
/// </summary>
public sealed class DesktopAudioOutput : IAudioOutput
{
    private readonly ConditionalWeakTable<AudioClip, SoundEffect> _effects = new();
    private bool _silent;

    public void Play(AudioClip clip, float volume)
    {
        if (_silent || volume <= 0 || clip.SampleCount == 0) return;
        try
        {
            if (!_effects.TryGetValue(clip, out var effect))
            {
                effect = new SoundEffect(ToPcm16(clip.Samples), clip.Frequency, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
                _effects.Add(clip, effect);
            }
            effect.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f);
        }
        catch (Exception e)
        {
            _silent = true;
            Debug.LogWarning($"No sound: the audio device is not available ({e.GetType().Name}: {e.Message}).");
        }
    }

    internal static byte[] ToPcm16(float[] samples)
    {
        var pcm = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            short s = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            pcm[i * 2] = (byte)s;
            pcm[i * 2 + 1] = (byte)(s >> 8);
        }
        return pcm;
    }
}
