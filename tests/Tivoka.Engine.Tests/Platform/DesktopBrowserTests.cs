using System.Diagnostics;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Platform;

/// <summary>The system browser as a launcher program reports it: the answer comes between frames, a failure as false.</summary>
public sealed class DesktopBrowserTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>A launcher that runs <paramref name="body"/> in place of xdg-open.</summary>
    private string Launcher(string body)
    {
        var path = _folder.File("launcher");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return path;
    }

    private bool? Open(string? launcher, string url = "https://game.test/info")
    {
        bool? answer = null;
        new DesktopBrowser(launcher, TimeSpan.FromSeconds(1)).OpenUrl(url, opened => answer = opened);
        Assert.Null(answer); // never inside the call
        var wall = Stopwatch.StartNew();
        while (answer is null && wall.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
            _host.Step();
        }
        return answer;
    }

    [Theory]
    [InlineData("exit 0", true)]
    [InlineData("exit 3", false)] // xdg-open found no tool to open the link with
    [InlineData("exit 4", false)] // the tool it found failed
    [InlineData("sleep 3", true)] // a browser started in the foreground keeps its launcher
    public void A_link_counts_as_opened_by_the_launchers_exit_code(string body, bool opened)
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(opened, Open(Launcher(body)));
        Assert.Equal(!opened, _log.Warnings.Any(w => w.Contains("exited with code", StringComparison.Ordinal)));
    }

    [Fact]
    public void No_launcher_and_a_link_of_another_kind_are_reported_as_not_opened()
    {
        Assert.False(Open(_folder.File("no-such-launcher")));
        Assert.False(Open(Launcher("exit 0"), "file:///etc/passwd"));
        Assert.Contains(_log.Warnings, w => w.StartsWith("Not opening \"file:///etc/passwd\"", StringComparison.Ordinal));
    }
}
