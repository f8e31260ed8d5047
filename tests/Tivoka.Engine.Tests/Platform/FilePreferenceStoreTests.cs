/*
 * Tests FilePreferenceStore, which holds typed values in memory and writes them to a JSON file on
 * Save. Each test has its own temporary folder, and reads saved state back through a new store on
 * the same path. Besides the main file the tests touch its ".tmp" and ".bak" neighbours, to act
 * out a crash during saving. LogCapture shows whether a load had to warn.
 */
using System.Globalization;
using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Tests.Platform;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();
    private string PrefsPath => _dir.File("prefs.json");

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void ValuesAreTypedAndKeysCaseSensitive()
    {
        var s = new FilePreferenceStore(PrefsPath);
        s.SetInt("Clicks", 42);
        s.SetFloat("volume", 0.5f);
        s.SetString("name", "Тивока");

        Assert.Equal((42, 0.5f, "Тивока"), (s.GetInt("Clicks"), s.GetFloat("volume"), s.GetString("name")));
        // Another type, another case or a missing key all give the default.
        Assert.Equal((7, 7f, "d"), (s.GetInt("name", 7), s.GetFloat("Clicks", 7f), s.GetString("volume", "d")));
        // "clicks" and "Clicks" are different keys, so this gives the default 0 and not 42.
        Assert.Equal(0, s.GetInt("clicks"));
        Assert.False(s.HasKey("CLICKS"));

        // A key holds one value of one type: storing text removes the number, and GetInt goes back
        // to its default.
        s.SetString("Clicks", "now text");
        Assert.Equal(0, s.GetInt("Clicks"));
        s.DeleteKey("Clicks");
        Assert.False(s.HasKey("Clicks"));
        s.DeleteAll();
        Assert.False(s.HasKey("name"));
    }

    [Fact]
    public void SaveAndReloadRoundTripsEveryValueInInvariantJson()
    {
        var previous = CultureInfo.CurrentCulture;
        // Russian number formatting uses a decimal comma, so 3.14159 would be written as "3,14159"
        // if the store followed the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
        try
        {
            var s = new FilePreferenceStore(PrefsPath);
            s.SetInt("min", int.MinValue);
            s.SetFloat("pi", 3.14159f);
            // JSON has no number for NaN or the infinities, so these two check that the store has
            // its own way to write and read them.
            s.SetFloat("nan", float.NaN);
            s.SetFloat("inf", float.NegativeInfinity);
            s.SetString("quote", "a\"b\\c\n€ 😀");
            s.SetString("empty", "");
            s.Save();

            var text = File.ReadAllText(PrefsPath);
            Assert.Contains("3.14159", text);
            Assert.DoesNotContain("3,14159", text);

            var r = new FilePreferenceStore(PrefsPath);
            Assert.Equal(int.MinValue, r.GetInt("min"));
            Assert.Equal(3.14159f, r.GetFloat("pi"));
            Assert.True(float.IsNaN(r.GetFloat("nan")));
            Assert.Equal(float.NegativeInfinity, r.GetFloat("inf"));
            Assert.Equal("a\"b\\c\n€ 😀", r.GetString("quote"));
            // An empty string is a stored value, not a missing key.
            Assert.True(r.HasKey("empty"));
            Assert.Empty(_log.Warnings);
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    public static TheoryData<string, int, bool> Crashes => new()
    {
        // What happened to the files after "old" (1) and then "new" (2) were saved; the value to expect; warned?
        { "leftover temp file", 2, false },
        { "truncated main file", 1, true },
        { "empty main file", 1, true },
        { "main file missing", 1, true },
        { "garbage in both", 0, true },
    };

    [Theory]
    [MemberData(nameof(Crashes))]
    public void ADamagedFileFallsBackToThePreviousGoodState(string damage, int expected, bool warns)
    {
        var s = new FilePreferenceStore(PrefsPath);
        s.SetInt("level", 1);
        s.Save();
        // Saving twice is what makes a previous state: afterwards the main file holds 2 and the
        // backup holds 1.
        s.SetInt("level", 2);
        s.Save();
        var full = File.ReadAllBytes(PrefsPath);
        switch (damage)
        {
            // A save that broke off before replacing the main file leaves this half-written JSON.
            // It must be ignored without a warning, as the main file still holds 2.
            case "leftover temp file": File.WriteAllText(PrefsPath + ".tmp", "{\"version\":1,\"ints\":{\"lev"); break;
            // Half of the bytes is no longer complete JSON, so the store must turn to the backup
            // and find 1.
            case "truncated main file": File.WriteAllBytes(PrefsPath, full[..(full.Length / 2)]); break;
            case "empty main file": File.WriteAllBytes(PrefsPath, []); break;
            case "main file missing": File.Delete(PrefsPath); break;
            case "garbage in both":
                File.WriteAllText(PrefsPath, "<html>");
                File.WriteAllText(PrefsPath + ".bak", "\0\0\0");
                break;
        }

        var r = new FilePreferenceStore(PrefsPath);
        // With both files unreadable the store is empty, and the expected 0 is simply the default
        // of GetInt.
        Assert.Equal(expected, r.GetInt("level"));
        Assert.Equal(warns ? 1 : 0, _log.Warnings.Count());

        // Saving again leaves a good main file whatever happened before.
        r.Save();
        // No value was set on r before it was saved, yet a new store must read the same level that
        // r had recovered.
        Assert.Equal(expected, new FilePreferenceStore(PrefsPath).GetInt("level"));
    }

    [Fact]
    public void SaveWithoutChangesDoesNotRewriteTheFile()
    {
        var s = new FilePreferenceStore(PrefsPath);
        s.SetInt("a", 1);
        s.Save();
        var written = File.GetLastWriteTimeUtc(PrefsPath);
        // Moving the time back one hour makes a rewrite visible even if it happens within the
        // clock resolution of the file system.
        File.SetLastWriteTimeUtc(PrefsPath, written.AddHours(-1));
        // Setting the value it already has does not count as a change, so the next Save leaves the
        // file alone; the 2 set further down does make it write.
        s.SetInt("a", 1);
        s.Save();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(PrefsPath));
        s.SetInt("a", 2);
        s.Save();
        Assert.NotEqual(written.AddHours(-1), File.GetLastWriteTimeUtc(PrefsPath));
    }
}
