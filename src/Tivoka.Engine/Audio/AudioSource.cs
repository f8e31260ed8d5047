using Tivoka.Engine.Platform;

namespace Tivoka.Engine;

/// <summary>
/// Plays clips through the platform's audio output. Sounds are fire-and-forget: once started they
/// play to the end. A disabled source, or one on an inactive object, plays nothing.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Loudness 0..1, multiplied into every sound of this source.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Mathf.Clamp01(value);
    }

    /// <summary>Silences the source without changing its volume.</summary>
    public bool Mute { get; set; }

    /// <summary>Plays <see cref="Clip"/> each time the source becomes enabled and active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 is flat 2D sound, 1 fully positional; sound here is always 2D, so this is only kept.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Plays <see cref="Clip"/>.</summary>
    public void Play()
    {
        if (Clip is not null) Send(Clip, 1f);
    }

    /// <summary>Plays a clip once at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Send(clip, volumeScale);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    private void Send(AudioClip clip, float scale)
    {
        if (!IsActiveAndEnabled)
        {
            Debug.LogWarning($"Cannot play a disabled audio source ('{Name}').");
            return;
        }
        float volume = Mathf.Clamp01(_volume * scale);
        if (Mute || volume <= 0 || clip.SampleCount == 0) return;
        PlatformServices.Current.Audio.Play(clip, volume);
    }
}
