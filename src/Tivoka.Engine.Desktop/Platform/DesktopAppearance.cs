using System.ComponentModel;
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// The desktop's colour scheme: the freedesktop settings portal's "org.freedesktop.appearance"
/// "color-scheme" on the session bus (1 prefers dark; 0, no preference, and 2, prefers light, are
/// light), followed through the portal's SettingChanged signal; without a portal, GNOME's
/// "color-scheme" through gsettings ('prefer-dark' is dark), read once. With neither there is no
/// answer, which is no error: the game keeps its default. All reading runs on pool threads; answers
/// are handed to the main thread.
/// </summary>
public sealed class DesktopAppearance : IDesktopAppearance, IDisposable
{
    public const string PortalService = "org.freedesktop.portal.Desktop";
    public const string PortalPath = "/org/freedesktop/portal/desktop";
    public const string SettingsInterface = "org.freedesktop.portal.Settings";
    public const string AppearanceNamespace = "org.freedesktop.appearance";
    public const string SchemeKey = "color-scheme";
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    private readonly string? _busAddress;
    private readonly Func<CancellationToken, Task<string?>> _readGSettings;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private DBusConnection? _connection;
    private IDisposable? _watch;
    private int _started;
    /// <summary>-1 no answer, 0 light, 1 dark: one word, so the pool thread's early answer is read whole.</summary>
    private int _prefersDark = -1;

    /// <param name="busAddress">the session bus to ask; null takes the session's own (DBUS_SESSION_BUS_ADDRESS)</param>
    /// <param name="readGSettings">reads GNOME's setting as gsettings prints it, null when it cannot; by default the gsettings program</param>
    public DesktopAppearance(string? busAddress = null, Func<CancellationToken, Task<string?>>? readGSettings = null)
    {
        _busAddress = busAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        _readGSettings = readGSettings ?? RunGSettings;
    }

    public bool? PrefersDark => Volatile.Read(ref _prefersDark) switch { 0 => false, 1 => true, _ => null };

    public event Action? Changed;

    /// <summary>Completes once the first reading has ended, with or without an answer (for tests and start-up traces).</summary>
    public Task FirstReading { get; private set; } = Task.CompletedTask;

    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        FirstReading = Task.Run(ReadAsync);
    }

    public void Stop()
    {
        _stop.Cancel();
        lock (_gate)
        {
            _watch?.Dispose();
            _watch = null;
        }
    }

    public void Dispose()
    {
        Stop();
        lock (_gate)
        {
            _connection?.Dispose();
            _connection = null;
        }
    }

    /// <summary>The portal's number as a mode: 1 dark, any other light.</summary>
    public static bool SchemeIsDark(uint scheme) => scheme == 1;

    /// <summary>gsettings' answer as a mode: 'prefer-dark' is dark, any other known word light, anything else no answer.</summary>
    public static bool? GSettingsIsDark(string? printed)
    {
        var word = printed?.Trim().Trim('\'', '"');
        return word switch
        {
            "prefer-dark" => true,
            "default" or "prefer-light" => false,
            _ => null,
        };
    }

    private async Task ReadAsync()
    {
        bool? answer = null;
        try
        {
            answer = await ReadPortalAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or OperationCanceledException or TimeoutException or ObjectDisposedException)
        {
            // No bus, no portal, or a portal without the setting: the fallback answers.
        }
        if (answer is null && !_stop.IsCancellationRequested)
        {
            try
            {
                answer = GSettingsIsDark(await _readGSettings(_stop.Token).ConfigureAwait(false));
            }
            catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException or OperationCanceledException)
            {
            }
        }
        if (answer is { } dark) Deliver(dark);
    }

    private async Task<bool?> ReadPortalAsync()
    {
        if (string.IsNullOrEmpty(_busAddress)) return null;
        var connection = new DBusConnection(_busAddress);
        lock (_gate)
        {
            if (_stop.IsCancellationRequested)
            {
                connection.Dispose();
                return null;
            }
            _connection = connection;
        }
        await connection.ConnectAsync().AsTask().WaitAsync(CallTimeout, _stop.Token).ConfigureAwait(false);
        // Listening first, so a change between the read and the subscription is not missed.
        var rule = new MatchRule
        {
            Type = MessageType.Signal,
            Path = PortalPath,
            Interface = SettingsInterface,
            Member = "SettingChanged",
            Arg0 = AppearanceNamespace,
        };
        var watch = await connection.AddMatchAsync(rule, static (message, _) => ReadChange(message),
            (Notification<bool?> change) =>
            {
                if (change.HasValue && change.Value is { } dark) Deliver(dark);
            },
            emitOnCapturedContext: false, ObserverFlags.None, null).AsTask().WaitAsync(CallTimeout, _stop.Token).ConfigureAwait(false);
        lock (_gate)
        {
            if (_stop.IsCancellationRequested) watch.Dispose();
            else _watch = watch;
        }
        uint? scheme;
        try
        {
            scheme = await CallSettings("ReadOne", connection).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException e) when (e.ErrorName == "org.freedesktop.DBus.Error.UnknownMethod")
        {
            // Portals before version 2 have only Read, whose answer is wrapped in one more variant.
            scheme = await CallSettings("Read", connection).ConfigureAwait(false);
        }
        return scheme is { } s ? SchemeIsDark(s) : null;
    }

    private Task<uint?> CallSettings(string method, DBusConnection connection)
    {
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(PortalService, PortalPath, SettingsInterface, method, "ss", MessageFlags.None);
            writer.WriteString(AppearanceNamespace);
            writer.WriteString(SchemeKey);
            message = writer.CreateMessage();
        }
        return connection.CallMethodAsync(message, static (reply, _) =>
        {
            var reader = reply.GetBodyReader();
            return ReadScheme(ref reader);
        }, null).WaitAsync(CallTimeout, _stop.Token);
    }

    /// <summary>SettingChanged (namespace, key, value): the scheme's new mode, or null for another key or an unexpected value.</summary>
    private static bool? ReadChange(Message message)
    {
        var reader = message.GetBodyReader();
        if (reader.ReadString() != AppearanceNamespace || reader.ReadString() != SchemeKey) return null;
        return ReadScheme(ref reader) is { } s ? SchemeIsDark(s) : null;
    }

    /// <summary>A variant holding the scheme, unwrapping nested variants; null when it holds something else.</summary>
    private static uint? ReadScheme(ref Reader reader)
    {
        for (int depth = 0; depth < 4; depth++)
        {
            switch (reader.ReadSignatureAsString())
            {
                case "v": continue;
                case "u": return reader.ReadUInt32();
                case "i": return reader.ReadInt32() is var i && i >= 0 ? (uint)i : null;
                default: return null;
            }
        }
        return null;
    }

    private void Deliver(bool dark)
    {
        if (_stop.IsCancellationRequested) return;
        var host = GameHost.Current;
        if (host is null)
        {
            // Read before the game's first frame: the controller finds it when it starts.
            Volatile.Write(ref _prefersDark, dark ? 1 : 0);
            return;
        }
        host.Post(() =>
        {
            if (_stop.IsCancellationRequested || PrefersDark == dark) return;
            Volatile.Write(ref _prefersDark, dark ? 1 : 0);
            Changed?.Invoke();
        });
    }

    private static async Task<string?> RunGSettings(CancellationToken cancel)
    {
        var start = new ProcessStartInfo("gsettings")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "get", "org.gnome.desktop.interface", "color-scheme" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start);
        if (process is null) return null;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(CallTimeout);
        try
        {
            var output = await process.StandardOutput.ReadToEndAsync(timeout.Token).ConfigureAwait(false);
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            return process.ExitCode == 0 ? output : null;
        }
        catch (OperationCanceledException)
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            return null;
        }
    }
}
