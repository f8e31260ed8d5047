/*
 * Checks which theme the game paints by running it, capturing its window and judging pixel
 * colours, once with the theme forced and twice with it left to the desktop. For the desktop case
 * the test starts its own dbus-daemon, puts a small settings service on it and hands the bus
 * address to the game through its environment. That service outlives both captures, so its scheme
 * and its count of reads carry over from the first run to the second. Whatever must be stopped
 * goes into one list, which is disposed in reverse.
 */
using System.Diagnostics;
using SkiaSharp;
using Tmds.DBus.Protocol;

namespace Tivoka.Visual.Tests;

/// <summary>
/// The themes in a real window: the light theme's main screen, and the game following a stand-in
/// desktop's colour scheme on a private session bus, its first answer and a change signalled later.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ThemeScreensTests(VirtualDisplay display) : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly string[] MainScreen = ["--hide", "EntryMenu,Enter0", "--show", "Main", "--size", $"{Width}x{Height}"];

    private readonly AppRunner _app = new(display);
    /// <summary>
    /// xUnit builds a new instance for each test, so the folder and the list below belong to one
    /// test alone.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tivoka-theme-").FullName;
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Last started goes first: the portal's connection closes before the daemon it talks to is
        // killed. The folder goes after both, as it holds the daemon's configuration and socket.
        foreach (var d in Enumerable.Reverse(_owned)) d.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_light_theme_paints_white_cards_on_a_light_page_with_dark_ink()
    {
        var shot = _app.Capture("light", [.. MainScreen, "--theme", "light", "--frames", "40"]);
        AssertLight(shot);
    }

    [SkippableFact]
    public async Task The_game_takes_the_desktops_light_scheme_and_follows_its_change_to_dark()
    {
        var bus = StartBus();
        var env = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus };
        // Light when asked; on the second run, dark signalled a second after the game asked, while it runs.
        await StandInPortal.Start(bus, scheme: 0, changeTo: 1, changeOnRead: 2, _owned);
        AssertLight(_app.Capture(env, "desktop-light", [.. MainScreen, "--theme", "auto", "--frames", "40"]));

        // The portal still answers 0 here; this is its second read, which sets off the change. The
        // run has 200 frames instead of 40 so that the game is still going when the signal comes.
        var late = _app.Capture(env, "desktop-dark", [.. MainScreen, "--theme", "auto", "--frames", "200"]);
        var card = late.DominantColor(late.Rect("ClickArea"), margin: 20);
        // The distance sums the three channel differences: the expected colour is (31, 41, 66), so
        // (41, 51, 76) is 30 away and just passes, while white is 627 away.
        Assert.True(Distance(new SKColor(0x1F, 0x29, 0x42), card) <= 30, $"the clicker's card should be dark after the change, got {card}");
    }

    private static void AssertLight(Screenshot shot)
    {
        var card = shot.DominantColor(shot.Rect("ClickArea"), margin: 20);
        Assert.True(card.Red > 240 && card.Green > 240 && card.Blue > 240, $"the clicker's card should be white, got {card}");
        // An unchosen tab shows the bar's gradient through it: light, with a little dark ink of its icon and caption.
        var tab = shot.Pixels(shot.Rect("Button_Exchange"), margin: 4).ToList();
        int light = tab.Count(c => c.Red > 215 && c.Green > 215 && c.Blue > 215);
        // Of 1000 pixels at least 751 must be light; an empty area fails too, since 0 is not above
        // 0.
        Assert.True(light > tab.Count * 3 / 4, $"the bottom menu should be light: {light} of {tab.Count} pixels");
        // The caption "Ваш баланс" in dark grey ink on the light page.
        var caption = shot.Pixels(shot.Rect("Caption")).ToList();
        int ink = caption.Count(c => c.Red < 140 && c.Green < 140 && c.Blue < 150);
        Assert.True(ink > 100, $"the caption's dark ink is missing: {ink} dark pixels");
    }

    private static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);

    /// <summary>A dbus-daemon of the test's own; its address.</summary>
    private string StartBus()
    {
        var config = Path.Combine(_folder, "session.conf");
        File.WriteAllText(config, $"""
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(_folder, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With --nofork the started process is the daemon itself, so killing it ends the bus;
        // --print-address=1 writes the address to standard output, read below.
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address=1" }) start.ArgumentList.Add(a);
        Process daemon;
        try
        {
            daemon = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Under SkippableFact this reports the test as skipped, not failed.
            throw new SkipException("dbus-daemon is not installed (Debian: dbus)");
        }
        // Registered before the first read, so the daemon is ended even when the assertion below
        // fails.
        _owned.Add(new Ended(daemon));
        // Blocks until the daemon prints its address, which also means it is ready for
        // connections; null comes back if it exits first.
        var line = daemon.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line)) Assert.Fail("dbus-daemon did not start: " + daemon.StandardError.ReadToEnd());
        return line!.Trim();
    }

    private sealed class Ended(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            // Kill does not wait for the end, so this gives the process up to five seconds to go
            // before its folder is deleted.
            process.WaitForExit(5000);
            process.Dispose();
        }
    }

    /// <summary>The settings portal's ReadOne, and one SettingChanged a second after the read it is told.</summary>
    private sealed class StandInPortal : IPathMethodHandler, IDisposable
    {
        private const string Service = "org.freedesktop.portal.Desktop";
        private const string Settings = "org.freedesktop.portal.Settings";
        private readonly DBusConnection _connection;
        private readonly uint _changeTo;
        private readonly int _changeOnRead;
        private uint _scheme;
        private int _reads;

        private StandInPortal(DBusConnection connection, uint scheme, uint changeTo, int changeOnRead)
        {
            _connection = connection;
            _scheme = scheme;
            _changeTo = changeTo;
            _changeOnRead = changeOnRead;
        }

        public string Path => "/org/freedesktop/portal/desktop";
        public bool HandlesChildPaths => false;

        public static async Task Start(string address, uint scheme, uint changeTo, int changeOnRead, List<IDisposable> owned)
        {
            var connection = new DBusConnection(address);
            await connection.ConnectAsync();
            var portal = new StandInPortal(connection, scheme, changeTo, changeOnRead);
            owned.Add(portal);
            // The handler is in place before the name is claimed, so a caller who finds the name
            // gets an answer.
            connection.AddMethodHandler(portal);
            await connection.RequestNameAsync(Service, RequestNameOptions.Default);
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            // Any other call, such as the older Read, gets an unknown-method error.
            if (context.Request.InterfaceAsString != Settings || context.Request.MemberAsString != "ReadOne")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            using var writer = context.CreateReplyWriter("v");
            writer.WriteVariantUInt32(_scheme);
            context.Reply(writer.CreateMessage());
            // The count is compared for equality, so the change is set off once, by that read
            // alone. The task is not awaited, so the reply already sent is not held up by the
            // delay.
            if (Interlocked.Increment(ref _reads) == _changeOnRead) _ = ChangeLater(_changeTo);
            return ValueTask.CompletedTask;
        }

        private async Task ChangeLater(uint scheme)
        {
            await Task.Delay(TimeSpan.FromSeconds(1));
            // Set before the signal goes out, so a read made in response to it gets the new value.
            _scheme = scheme;
            using var writer = _connection.GetMessageWriter();
            // The null destination makes it a broadcast; the three writes below must follow the
            // order of "ssv": namespace, key, value.
            writer.WriteSignalHeader(null, Path, Settings, "SettingChanged", "ssv");
            writer.WriteString("org.freedesktop.appearance");
            writer.WriteString("color-scheme");
            writer.WriteVariantUInt32(scheme);
            _connection.TrySendMessage(writer.CreateMessage());
        }

        public void Dispose() => _connection.Dispose();
    }
}
