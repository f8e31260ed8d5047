/*
 * Checks how build settings are put together: an override file, environment variables and the
 * command line replace the defaults, and invalid values stop the load. Arguments and variables are
 * passed to Load as plain collections, so each test states its own.
 */
using Tivoka.Protocol;

namespace Tivoka.Server.Tests.Protocol;

public sealed class BuildSettingsTests
{
    private static readonly Dictionary<string, string> NoEnvironment = [];

    [Fact]
    public void CommittedDefaultsAreValid()
    {
        var s = BuildSettings.Load([], NoEnvironment);
        Assert.Equal(32, s.AppKey.Length);
        Assert.Equal(64, s.Alphabet.Length);
        Assert.Equal(12, s.LogClientKey.Length);
        Assert.Equal(15, s.NotifyClientKey.Length);
        Assert.Equal(15, s.PushClientKey.Length);
    }

    [Fact]
    public void EnvironmentOverridesTheFileAndTheCommandLineOverridesBoth()
    {
        var key = new string('a', 64);
        var env = new Dictionary<string, string> { ["TIVOKA_APP_KEY_HEX"] = key, ["TIVOKA_SCRAMBLE_ADDEND"] = "7", ["TIVOKA_LOG_CLIENT_KEY"] = "fromEnv12345" };
        // Both argument forms are used, a name followed by its value and name=value. The app key
        // is set only in the environment and so keeps that value.
        var s = BuildSettings.Load(["--scrambleAddend", "9", "--logClientKey=fromArgs1234"], env);
        Assert.Equal(key, s.AppKeyHex);
        Assert.Equal(9, s.ScrambleAddend);
        Assert.Equal("fromArgs1234", s.LogClientKey);
    }

    [Fact]
    public void OverrideFileReplacesValues()
    {
        // GetTempFileName creates the file on disk, so it is deleted in the finally block even
        // when the assertion fails.
        var file = Path.GetTempFileName();
        File.WriteAllText(file, "{\"scrambleMultiplier\": 11}");
        try
        {
            Assert.Equal(11, BuildSettings.Load([], new Dictionary<string, string> { [BuildSettings.FileVariable] = file }).ScrambleMultiplier);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// "abc" is far short of a 64-digit key, the alphabet is refused although it has the right 64
    /// characters, and 256 is one past the largest byte.
    /// </summary>
    [Theory]
    [InlineData("TIVOKA_APP_KEY_HEX", "abc")]
    [InlineData("TIVOKA_ALPHABET", "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/")]
    [InlineData("TIVOKA_SCRAMBLE_MULTIPLIER", "256")]
    public void RefusesInvalidValues(string variable, string value) =>
        Assert.Throws<InvalidDataException>(() => BuildSettings.Load([], new Dictionary<string, string> { [variable] = value }));
}
