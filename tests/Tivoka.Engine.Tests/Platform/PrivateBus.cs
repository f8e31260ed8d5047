/*
 * Gives a test its own message bus: StartOrSkip writes a session config into the test's folder,
 * starts dbus-daemon on it and reads the address the daemon prints. The test is skipped on Windows
 * or where the program cannot be started, and fails if the daemon prints no address. The bus is
 * put on the caller's owned list, so whoever disposes that list ends the process.
 */
using System.Diagnostics;

namespace Tivoka.Engine.Tests.Platform;

/// <summary>A dbus-daemon of the test's own on a socket in its folder, ended with the test.</summary>
internal sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;

    private PrivateBus(Process daemon, string address)
    {
        _daemon = daemon;
        Address = address;
    }

    public string Address { get; }

    public static PrivateBus StartOrSkip(TempFolder folder, List<IDisposable> owned)
    {
        Skip.If(OperatingSystem.IsWindows(), "no dbus-daemon on Windows");
        var config = folder.File("session.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={folder.File("bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With --nofork the daemon stays the very process held here, so Kill in Dispose reaches
        // it. Address output goes to descriptor 1, the redirected standard output.
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address=1" }) start.ArgumentList.Add(a);
        Process? daemon;
        try
        {
            daemon = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new SkipException("dbus-daemon is not installed (Debian: dbus)");
        }
        Assert.NotNull(daemon);
        // Blocks until the daemon prints its address, or gives null when its output closes.
        var line = daemon.StandardOutput.ReadLine();
        // Without an address the daemon has ended, so its complaint can be read whole.
        if (string.IsNullOrWhiteSpace(line)) Assert.Fail("dbus-daemon did not start: " + daemon.StandardError.ReadToEnd());
        var bus = new PrivateBus(daemon, line!.Trim());
        owned.Add(bus);
        return bus;
    }

    public void Dispose()
    {
        if (!_daemon.HasExited) _daemon.Kill();
        // The wait is bounded at five seconds, so a stuck daemon cannot hang the test run.
        _daemon.WaitForExit(5000);
        _daemon.Dispose();
    }
}
