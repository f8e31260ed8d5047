using System.Diagnostics;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// Resolves engine fonts to font files through fontconfig and keeps one <see cref="FontFace"/>
/// per file. A family that is not installed falls back to DejaVu Sans, logged once per family.
/// The environment variable <c>TIVOKA_FONT</c> (a family name) draws every text with that family
/// instead, bold and italic kept, so the screens can be checked with the fonts of other machines.
/// </summary>
public sealed class FontLibrary
{
    /// <summary>The variable that forces one family for every text.</summary>
    public const string ForceVariable = "TIVOKA_FONT";
    private const string FallbackFamily = "DejaVu Sans";

    private readonly Dictionary<Font, FontFace> _byFont = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, FontFace> _byFile = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedFamilies = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Fonts as designed, or every family replaced by <paramref name="forcedFamily"/> (default: <see cref="ForceVariable"/>).</summary>
    public FontLibrary(string? forcedFamily = null)
    {
        forcedFamily ??= Environment.GetEnvironmentVariable(ForceVariable);
        ForcedFamily = string.IsNullOrWhiteSpace(forcedFamily) ? null : forcedFamily.Trim();
    }

    /// <summary>The family every text is drawn with, or null for the designed ones.</summary>
    public string? ForcedFamily { get; }

    internal FontFace Face(Font font)
    {
        lock (_byFont)
        {
            if (_byFont.TryGetValue(font, out var face)) return face;
            var file = Resolve(font);
            if (!_byFile.TryGetValue(file, out face)) _byFile[file] = face = new FontFace(file);
            _byFont[font] = face;
            return face;
        }
    }

    /// <summary>The font file that draws <paramref name="font"/>.</summary>
    public string Resolve(Font font)
    {
        var wanted = ForcedFamily ?? font.Family;
        var (file, family) = Match(wanted, font.Bold, font.Italic);
        if (file is not null && SameFamily(family, wanted)) return file;
        var (fallback, fallbackFamily) = Match(FallbackFamily, font.Bold, font.Italic);
        if (fallback is not null && SameFamily(fallbackFamily, FallbackFamily))
        {
            if (_warnedFamilies.Add(wanted))
                Debug.LogWarning($"Font family \"{wanted}\" is not installed; drawing it with {FallbackFamily}.");
            return fallback;
        }
        if (file is not null) return file;
        throw new FileNotFoundException(
            $"No font found for \"{wanted}\" and no {FallbackFamily} fallback. Install the Debian packages fonts-dejavu-core and fonts-roboto.");
    }

    private static bool SameFamily(string? matched, string wanted) =>
        matched is not null && matched.Split(',').Any(f => string.Equals(f.Trim(), wanted, StringComparison.OrdinalIgnoreCase));

    /// <summary>Asks fc-match; null when fontconfig is missing or knows no font at all.</summary>
    private static (string? File, string? Family) Match(string family, bool bold, bool italic)
    {
        var pattern = family + (bold ? ":bold" : "") + (italic ? ":italic" : "");
        var psi = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("%{file}\n%{family}");
        psi.ArgumentList.Add(pattern);
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return (null, null);
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var lines = output.Split('\n');
            return p.ExitCode == 0 && lines.Length >= 1 && File.Exists(lines[0])
                ? (lines[0], lines.Length > 1 ? lines[1] : null)
                : (null, null);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (null, null);
        }
    }
}
