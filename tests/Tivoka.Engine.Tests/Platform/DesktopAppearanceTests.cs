/*
 * Tests how DesktopAppearance learns whether the desktop prefers dark. A test starts a private
 * bus, usually puts a StandInPortal on it, and builds the reader through Appearance with a
 * delegate in place of gsettings. Read then starts it and runs frames, after which PrefersDark and
 * the number of Changed events are checked. The bus works in the background while answers are
 * handed over in the host's frames, so each wait has to be followed by, or mixed with, steps of
 * the host.
 */
using System.Diagnostics;
using System.Text;
using Tmds.DBus.Protocol;
using Tivoka.Engine.Desktop;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Platform;

/// <summary>
/// The desktop's colour scheme read from a settings portal on a private session bus of the test's
/// own, with a stand-in portal that the test drives, and the gsettings fallback.
/// </summary>
public sealed class DesktopAppearanceTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Collects what a test creates, in order of creation; Dispose walks it backwards so that users
    /// of a bus go before what they were built on.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(_owned)) d.Dispose();
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The default for tests about the portal: gsettings gives no answer, so a mode can come from
    /// the bus alone.
    /// </summary>
    private static readonly Func<CancellationToken, Task<string?>> NoGSettings = _ => Task.FromResult<string?>(null);

    private DesktopAppearance Appearance(string? bus, Func<CancellationToken, Task<string?>>? gsettings = null)
    {
        var appearance = new DesktopAppearance(bus ?? "", gsettings ?? NoGSettings);
        _owned.Add(appearance);
        return appearance;
    }

    /// <summary>Starts reading and runs frames until the first reading has ended and its answer has been handed over.</summary>
    private void Read(DesktopAppearance appearance)
    {
        appearance.Start();
        // Waiting blocks this thread and runs no frames, so the answer is still queued when the
        // wait ends; the steps after it deliver it. Wait would also rethrow if the reading had
        // failed.
        Assert.True(appearance.FirstReading.Wait(TimeSpan.FromSeconds(10)));
        for (int i = 0; i < 3; i++) _host.Step();
    }

    private void RunUntil(Func<bool> condition)
    {
        var wall = Stopwatch.StartNew();
        // Ten seconds bounds the wait in real time. The condition is evaluated once more after the
        // loop, so running out of time fails the test.
        while (!condition() && wall.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
            _host.Step();
        }
        Assert.True(condition());
    }

    [SkippableTheory]
    [InlineData(1u, true)]
    [InlineData(0u, false)] // no preference
    [InlineData(2u, false)] // prefers light
    public async Task The_portals_scheme_gives_the_mode(uint scheme, bool dark)
    {
        var bus = PrivateBus.StartOrSkip(_folder, _owned);
        await StandInPortal.Start(bus.Address, scheme, _owned);
        // gsettings says dark in all three cases. The schemes 0 and 2 must still give false, which
        // shows that the portal's answer wins over it.
        var appearance = Appearance(bus.Address, _ => Task.FromResult<string?>("'prefer-dark'"));
        int changes = 0;
        appearance.Changed += () => changes++;
        Read(appearance);
        Assert.Equal(dark, appearance.PrefersDark);
        // The first answer counts as a change even when it is false, because before it the
        // preference was unknown.
        Assert.Equal(1, changes);
    }

    [SkippableFact]
    public async Task A_change_on_the_desktop_is_followed_until_stopped()
    {
        var bus = PrivateBus.StartOrSkip(_folder, _owned);
        // Starting from scheme 0 makes the first reading report false, the first entry in the list
        // checked below.
        var portal = await StandInPortal.Start(bus.Address, 0, _owned);
        var appearance = Appearance(bus.Address);
        var seen = new List<bool?>();
        appearance.Changed += () => seen.Add(appearance.PrefersDark);
        Read(appearance);

        portal.Change(1);
        // Waits for the change to arrive before sending more, so that the true state is seen and
        // not skipped over.
        RunUntil(() => appearance.PrefersDark == true);
        // Another namespace's setting and another key of ours are not the scheme.
        portal.Change(0, space: "org.gnome.desktop.interface");
        portal.Change(0, key: "accent-color");
        portal.Change(2);
        RunUntil(() => appearance.PrefersDark == false);
        // The entries are false from the first reading of 0, true from scheme 1 and false from
        // scheme 2. The signals for other settings add none.
        Assert.Equal([false, true, false], seen);

        // The player chose by hand: the desktop is no longer followed.
        appearance.Stop();
        portal.Change(1);
        // That nothing happens cannot be awaited by a condition, so twenty rounds of 5 ms give a
        // signal at least 100 ms to arrive and be handed over.
        for (int i = 0; i < 20; i++)
        {
            Thread.Sleep(5);
            _host.Step();
        }
        Assert.False(appearance.PrefersDark);
        Assert.Equal(3, seen.Count);
    }

    [SkippableFact]
    public async Task A_portal_of_the_first_version_answers_through_Read()
    {
        var bus = PrivateBus.StartOrSkip(_folder, _owned);
        // With readOne off, the portal answers ReadOne with an unknown-method error, so dark can
        // only have been learned through Read.
        await StandInPortal.Start(bus.Address, 1, _owned, readOne: false);
        var appearance = Appearance(bus.Address);
        Read(appearance);
        Assert.True(appearance.PrefersDark);
    }

    [SkippableFact]
    public void A_bus_without_a_portal_falls_back_to_gsettings()
    {
        var bus = PrivateBus.StartOrSkip(_folder, _owned);
        // The bus can be reached but nobody owns the portal's name on it. The answer has the
        // quotes and line end of gsettings output, which must not spoil the comparison.
        var appearance = Appearance(bus.Address, _ => Task.FromResult<string?>("'prefer-dark'\n"));
        Read(appearance);
        Assert.True(appearance.PrefersDark);
    }

    [Theory]
    [InlineData("'prefer-dark'\n", true)]
    [InlineData("'prefer-light'\n", false)]
    [InlineData("'default'\n", false)]
    [InlineData("No such key “color-scheme”\n", null)]
    [InlineData(null, null)] // gsettings missing or failing
    public void Without_a_bus_gsettings_answers_or_nothing_does(string? printed, bool? dark)
    {
        // The path lies in the test's own folder and nothing creates it, so connecting fails at
        // once.
        string missingSocket = "unix:path=" + _folder.File("no-bus");
        var appearance = Appearance(missingSocket, _ => Task.FromResult(printed));
        int changes = 0;
        appearance.Changed += () => changes++;
        Read(appearance);
        Assert.Equal(dark, appearance.PrefersDark);
        // Text that is not a known scheme, or no text, leaves the preference null and raises no
        // event; a recognised answer raises one, even if it is false.
        Assert.Equal(dark is null ? 0 : 1, changes);
    }

    [Fact]
    public void No_session_bus_at_all_is_not_an_error()
    {
        // The delegate throws directly instead of returning a failed task. The reading must still
        // end normally, or the wait in Read would rethrow the exception.
        var appearance = Appearance("", _ => throw new System.ComponentModel.Win32Exception("gsettings not found"));
        Read(appearance);
        Assert.Null(appearance.PrefersDark);
    }

    /// <summary>The settings portal's part the game asks: ReadOne (or, for the first version, only Read) and SettingChanged.</summary>
    private sealed class StandInPortal : IPathMethodHandler, IDisposable
    {
        private readonly DBusConnection _connection;
        private readonly bool _readOne;
        /// <summary>
        /// The value the next read answers with; Change keeps it in step with the signals it sends.
        /// </summary>
        private uint _scheme;

        private StandInPortal(DBusConnection connection, uint scheme, bool readOne)
        {
            _connection = connection;
            _scheme = scheme;
            _readOne = readOne;
        }

        public string Path => DesktopAppearance.PortalPath;
        public bool HandlesChildPaths => false;

        public static async Task<StandInPortal> Start(string address, uint scheme, List<IDisposable> owned, bool readOne = true)
        {
            var connection = new DBusConnection(address);
            await connection.ConnectAsync();
            var portal = new StandInPortal(connection, scheme, readOne);
            owned.Add(portal);
            // The handler is in place before the name is requested, so a client that finds the
            // portal by name never meets it without its methods.
            connection.AddMethodHandler(portal);
            await connection.RequestNameAsync(DesktopAppearance.PortalService, RequestNameOptions.Default);
            return portal;
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            string member = request.MemberAsString ?? "";
            // Refuses a foreign interface, members other than the two reads, and ReadOne when the
            // portal plays the first version. Clients get an error reply and not silence, so they
            // can go on to another way.
            if (request.InterfaceAsString != DesktopAppearance.SettingsInterface || (member == "ReadOne" && !_readOne) || member is not ("ReadOne" or "Read"))
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            var reader = request.GetBodyReader();
            // The arguments are read in the order they were sent, namespace and then key; a
            // mismatch in either gives the not-found error.
            if (reader.ReadString() != DesktopAppearance.AppearanceNamespace || reader.ReadString() != DesktopAppearance.SchemeKey)
            {
                context.ReplyError("org.freedesktop.portal.Error.NotFound", "Requested setting not found");
                return ValueTask.CompletedTask;
            }
            // The reply body is one variant. For scheme 1, ReadOne sends a variant holding the
            // number 1, while Read sends a variant holding a variant holding 1: the extra
            // signature opens the outer one.
            using var writer = context.CreateReplyWriter("v");
            // Read wraps the value in one more variant than ReadOne does.
            if (member == "Read") writer.WriteSignature("v");
            writer.WriteVariantUInt32(_scheme);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }

        public void Change(uint scheme, string space = DesktopAppearance.AppearanceNamespace, string key = DesktopAppearance.SchemeKey)
        {
            // A signal for another namespace or key must not alter what a later read of the scheme
            // returns.
            if (space == DesktopAppearance.AppearanceNamespace && key == DesktopAppearance.SchemeKey) _scheme = scheme;
            using var writer = _connection.GetMessageWriter();
            // With no destination the signal is broadcast to whoever subscribed. The signature
            // "ssv" has to match the three writes below: two strings, then a variant.
            writer.WriteSignalHeader(null, DesktopAppearance.PortalPath, DesktopAppearance.SettingsInterface, "SettingChanged", "ssv");
            writer.WriteString(space);
            writer.WriteString(key);
            writer.WriteVariantUInt32(scheme);
            Assert.True(_connection.TrySendMessage(writer.CreateMessage()));
        }

        /// <summary>
        /// Closing the connection also gives up the portal's name, since a bus releases the names
        /// of a client that leaves.
        /// </summary>
        public void Dispose() => _connection.Dispose();
    }
}
