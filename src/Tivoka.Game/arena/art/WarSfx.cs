using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Arena.Art;

/// <summary>
/// The arena's sound effects, synthesised when the object is made: the own and the enemy's shot, a
/// blast and a hit, played as one-shots on one flat source; all but the own shot fade with distance.
/// </summary>
public sealed class WarSfx : Behaviour
{
    public const int Rate = 44100;
    public const float Earshot = 1100f;
    internal const float MineVolume = 0.32f, FoeVolume = 0.3f, BoomVolume = 0.55f, HitVolume = 0.4f;

    private AudioSource? _source;
    internal AudioClip? _shotMine, _shotFoe, _boom, _hit;

    /// <summary>An object "WarSfx" under <paramref name="parent"/> with its source and its four clips.</summary>
    public static WarSfx Create(Transform? parent)
    {
        var go = new GameObject("WarSfx", parent);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Volume = 1f;
        source.SpatialBlend = 0f;
        var sfx = go.AddComponent<WarSfx>();
        sfx._source = source;
        sfx._shotMine = Shot("war_shot_mine", 3748, 760, 130, 0.75f);
        sfx._shotFoe = Shot("war_shot_foe", 4190, 520, 95, 0.62f);
        sfx._boom = Boom();
        sfx._hit = Hit();
        return sfx;
    }

    public void Shot(bool mine, Vector2 where, Vector2 listener)
    {
        if (mine) Play(_shotMine, MineVolume);
        else Play(_shotFoe, Heard(FoeVolume, where, listener));
    }

    public void Boom(Vector2 where, Vector2 listener) => Play(_boom, Heard(BoomVolume, where, listener));

    public void Hit(Vector2 where, Vector2 listener) => Play(_hit, Heard(HitVolume, where, listener));

    /// <summary>The volume a sound of <paramref name="volume"/> is heard at from the listener; 0 when it is out of earshot.</summary>
    internal static float Heard(float volume, Vector2 where, Vector2 listener)
    {
        float k = Math.Clamp(1f - Vector2.Distance(where, listener) / Earshot, 0f, 1f);
        return k * k < 0.02f ? 0f : k * k * volume;
    }

    private void Play(AudioClip? clip, float volume)
    {
        if (clip is null || _source is null || !_source || volume <= 0.001f) return;
        _source.PlayOneShot(clip, volume);
    }

    // A click of noise over a falling tone; the tone falls along d² so the crack stays high at first.
    private static AudioClip Shot(string name, int length, float from, float to, float amplitude)
    {
        var samples = new float[length];
        var noise = new Random(StableHash(name));
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            float d = i / (float)length;
            float n = (float)(noise.NextDouble() * 2 - 1);
            samples[i] = (1 - d) * MathF.Exp(-9 * d) * (0.35f * MathF.Sin((float)phase) + 0.65f * n) * amplitude;
            phase += 2 * Math.PI * (from + (to - from) * d * d) / Rate;
        }
        return new AudioClip(name, samples, 1, Rate);
    }

    // A low rumble: a falling sine under low-passed noise.
    private static AudioClip Boom()
    {
        const int length = 24255;
        var samples = new float[length];
        var noise = new Random(7);
        double phase = 0;
        float m = 0;
        for (int i = 0; i < length; i++)
        {
            float d = i / (float)length;
            m += ((float)(noise.NextDouble() * 2 - 1) - m) * 0.08f;
            samples[i] = MathF.Exp(-5.5f * d) * (0.45f * MathF.Sin((float)phase) + 0.8f * m) * 0.9f;
            phase += 2 * Math.PI * (140 - 95 * d) / Rate;
        }
        return new AudioClip("war_boom", samples, 1, Rate);
    }

    private static AudioClip Hit()
    {
        const int length = 2205;
        var samples = new float[length];
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            float d = i / (float)length;
            samples[i] = MathF.Exp(-16 * d) * MathF.Sin((float)phase) * 0.5f;
            phase += 2 * Math.PI * (1200 - 900 * d) / Rate;
        }
        return new AudioClip("war_hit", samples, 1, Rate);
    }

    /// <summary>FNV-1a over the name's characters: the same seed on every run, unlike the string's own hash.</summary>
    internal static int StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return (int)h;
    }
}
