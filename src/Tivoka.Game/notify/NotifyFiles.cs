using System.Buffers.Binary;
using Tivoka.Engine;
using Tivoka.Engine.Platform;

namespace Tivoka.Game.Notify;

/// <summary>
/// Notifications: the channel's sound ("pop") and the notification icon, made in code and written to
/// the data folder, where the desktop's notification service can read them by path. Each file is
/// written only when it is missing or differs from what the game makes.
/// </summary>
public static class NotifyFiles
{
    public const int SampleRate = 22050;
    public const int IconSize = 64;

    /// <summary>A short bright "pop": a falling sine chirp with a quick attack and a soft tail.</summary>
    public static float[] PopSamples()
    {
        const float seconds = 0.16f;
        int n = (int)(seconds * SampleRate);
        var samples = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // 1400 Hz falling to about 600 Hz, with a fifth above for brightness.
            double f = 600 + 800 * Math.Exp(-t * 30);
            phase += f / SampleRate;
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 28f);
            samples[i] = 0.6f * env * (float)(Math.Sin(2 * Math.PI * phase) * 0.8 + Math.Sin(3 * Math.PI * phase) * 0.2);
        }
        return samples;
    }

    /// <summary>Mono 16-bit PCM in a RIFF WAVE file.</summary>
    public static byte[] Wav(float[] samples, int sampleRate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        return bytes;
    }

    /// <summary>Writes "pop.wav" into <paramref name="folder"/> when needed; its full path.</summary>
    public static string EnsureSound(string folder) =>
        Ensure(folder, AndroidNotifications.SoundRes + ".wav", Wav(PopSamples(), SampleRate));

    /// <summary>The icon: a disc of the accent colour with a white ring, as a PNG; its full path.</summary>
    public static string EnsureIcon(string folder, IImageCodec codec)
    {
        var texture = new Texture2D(IconSize, IconSize) { Name = AndroidNotifications.SmallIconRes };
        uint argb = unchecked((uint)AndroidNotifications.AccentColor);
        var accent = new Color32((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb, 255);
        float c = (IconSize - 1) / 2f, r = IconSize / 2f - 1;
        for (int y = 0; y < IconSize; y++)
        for (int x = 0; x < IconSize; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            // Edges a pixel soft, so the disc and its ring are not jagged.
            float disc = Math.Clamp(r - d + 0.5f, 0f, 1f);
            float ring = Math.Clamp(1f - MathF.Abs(d - r * 0.55f) / (r * 0.12f), 0f, 1f);
            byte Mix(byte a) => (byte)MathF.Round(a + (255 - a) * ring);
            texture.SetPixel(x, y, new Color32(Mix(accent.R), Mix(accent.G), Mix(accent.B), (byte)MathF.Round(255 * disc)));
        }
        return Ensure(folder, AndroidNotifications.SmallIconRes + ".png", codec.EncodePng(texture));
    }

    private static string Ensure(string folder, string name, byte[] content)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        if (File.Exists(path) && new FileInfo(path).Length == content.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(content)) return path;
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, content);
        File.Move(temp, path, overwrite: true);
        return path;
    }
}
