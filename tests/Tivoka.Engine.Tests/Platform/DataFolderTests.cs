/*
 * Checks where DataFolder places the data folder and how it creates it. Creation is tried in a
 * temporary folder, while resolving is tried by changing an environment variable and putting it
 * back.
 */
using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Tests.Platform;

public sealed class DataFolderTests
{
    [Fact]
    public void EnsureCreatesAnOwnerOnlyFolder()
    {
        using var root = new TempFolder();
        // Neither "nested" nor "tivoka" exists yet, so Ensure has to create the parent too.
        var path = DataFolder.Ensure(Path.Combine(root.Path, "nested", "tivoka"));
        Assert.True(Directory.Exists(path));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(path));
    }

    [Theory]
    [InlineData("/custom/data", "/custom/data/tivoka")]
    [InlineData("relative/ignored", null)]
    [InlineData("", null)]
    public void ResolveFollowsXdgDataHomeOnLinux(string xdg, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var previous = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The variable belongs to the whole process, so the finally block restores it even when
        // the assertion fails.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        try
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // A null expectation stands for the home fallback: a relative or empty value is
            // ignored, and the path becomes .local/share/tivoka under the user's home.
            Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "tivoka"), DataFolder.Resolve());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", previous); }
    }
}
