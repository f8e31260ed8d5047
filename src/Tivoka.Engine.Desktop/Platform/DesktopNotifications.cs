using Tmds.DBus.Protocol;
using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// The desktop's notifications: the freedesktop notification service ("org.freedesktop.Notifications")
/// on the session bus. A notification is a Notify call with the app's name, the channel's sound
/// file, category and the desktop entry as hints and one "default" action (a click on the
/// notification), which comes back as Activated; CloseNotification cancels; NotificationClosed
/// reports it gone. Notifications can be shown when the service's name has an owner on the bus, or
/// the bus can start one. All bus work runs on pool threads, one call after another in the order
/// asked; answers and events are handed to the main thread.
/// </summary>
public sealed class DesktopNotifications : ISystemNotifications, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";
    public const string DefaultAction = "default";
    /// <summary>The label of the default action, for services that show actions as buttons.</summary>
    public const string DefaultActionLabel = "Открыть";
    private const string BusService = "org.freedesktop.DBus";
    private const string BusPath = "/org/freedesktop/DBus";
    private const byte NormalUrgency = 1;
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    private readonly string _appName;
    private readonly string? _desktopEntry;
    private readonly string? _busAddress;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    // The game's ids and the service's, both ways; touched only by the worker and the signal handlers, under the gate.
    private readonly Dictionary<int, uint> _serviceIds = new();
    private readonly Dictionary<uint, int> _gameIds = new();
    private Task _tail = Task.CompletedTask;
    private DBusConnection? _connection;
    private List<IDisposable> _watches = new();
    private int _permission = (int)NotificationPermission.Pending;

    /// <param name="appName">the application name the service shows with each notification</param>
    /// <param name="desktopEntry">the app's desktop entry name without ".desktop", or null</param>
    /// <param name="busAddress">the session bus; null takes the session's own (DBUS_SESSION_BUS_ADDRESS)</param>
    public DesktopNotifications(string appName, string? desktopEntry = null, string? busAddress = null)
    {
        _appName = appName;
        _desktopEntry = desktopEntry;
        _busAddress = busAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
    }

    public NotificationPermission Permission => (NotificationPermission)Volatile.Read(ref _permission);

    public event Action? PermissionChanged;
    public event Action<int>? Activated;
    public event Action<int>? Closed;
    public event Action<int>? Failed;

    /// <summary>Completes when every bus call asked for so far has ended (for tests and traces).</summary>
    public Task Idle
    {
        get { lock (_gate) return _tail; }
    }

    public void RequestPermission() => Enqueue(async () => SetPermission(await CheckAsync().ConfigureAwait(false)));

    public void CreateChannel(NotificationChannel channel)
    {
        lock (_gate) _channels[channel.Id] = channel;
    }

    public void DeleteChannel(string id)
    {
        lock (_gate) _channels.Remove(id);
    }

    public void Post(SystemNotification notification)
    {
        NotificationChannel? channel;
        lock (_gate) _channels.TryGetValue(notification.ChannelId, out channel);
        Enqueue(async () =>
        {
            uint serviceId;
            try
            {
                var connection = await ConnectAsync().ConfigureAwait(false);
                serviceId = await NotifyAsync(connection, notification, channel).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Whatever went wrong on the way, the game shows the message itself.
                Deliver(() => Failed?.Invoke(notification.Id));
                // The service may have gone, or the bus: what shows the next one is asked again.
                SetPermission(await CheckAsync().ConfigureAwait(false));
                return;
            }
            lock (_gate)
            {
                if (_serviceIds.Remove(notification.Id, out var older)) _gameIds.Remove(older);
                _serviceIds[notification.Id] = serviceId;
                _gameIds[serviceId] = notification.Id;
            }
        });
    }

    public void Cancel(int id) => Enqueue(async () =>
    {
        uint serviceId;
        lock (_gate)
        {
            if (!_serviceIds.TryGetValue(id, out serviceId)) return;
        }
        try
        {
            var connection = await ConnectAsync().ConfigureAwait(false);
            await CloseAsync(connection, serviceId).ConfigureAwait(false);
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            // Already gone, or the service with it: nothing is left on screen to take away.
        }
    });

    public void Dispose()
    {
        _stop.Cancel();
        lock (_gate)
        {
            foreach (var w in _watches) w.Dispose();
            _watches.Clear();
            _connection?.Dispose();
            _connection = null;
        }
    }

    /// <summary>The hints of a notification on that channel: category, sound file, desktop entry, urgency.</summary>
    public static IReadOnlyList<KeyValuePair<string, object>> Hints(NotificationChannel? channel, string? desktopEntry)
    {
        var hints = new List<KeyValuePair<string, object>> { new("urgency", NormalUrgency) };
        if (!string.IsNullOrEmpty(channel?.Category)) hints.Add(new("category", channel.Category));
        if (!string.IsNullOrEmpty(desktopEntry)) hints.Add(new("desktop-entry", desktopEntry));
        if (!string.IsNullOrEmpty(channel?.SoundFile)) hints.Add(new("sound-file", channel.SoundFile));
        return hints;
    }

    private void Enqueue(Func<Task> work)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(async _ =>
            {
                if (_stop.IsCancellationRequested) return;
                try
                {
                    await work().ConfigureAwait(false);
                }
                catch (Exception e) when (IsBusFailure(e))
                {
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    private static bool IsBusFailure(Exception e) =>
        e is DBusExceptionBase or IOException or OperationCanceledException or TimeoutException or ObjectDisposedException
            or InvalidOperationException or ArgumentException;

    /// <summary>Allowed when the service has an owner or the bus can start one; NoBus without a bus to ask.</summary>
    private async Task<NotificationPermission> CheckAsync()
    {
        DBusConnection connection;
        try
        {
            connection = await ConnectAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            return NotificationPermission.NoBus;
        }
        try
        {
            if (await NameHasOwnerAsync(connection).ConfigureAwait(false)) return NotificationPermission.Allowed;
            var activatable = await connection.ListActivatableServicesAsync().WaitAsync(CallTimeout, _stop.Token).ConfigureAwait(false);
            return activatable.Contains(Service) ? NotificationPermission.Allowed : NotificationPermission.NoService;
        }
        catch (Exception e) when (IsBusFailure(e) && e is not OperationCanceledException)
        {
            return NotificationPermission.NoService;
        }
    }

    private void SetPermission(NotificationPermission permission)
    {
        if (_stop.IsCancellationRequested) return;
        Deliver(() =>
        {
            if (Permission == permission) return;
            Volatile.Write(ref _permission, (int)permission);
            PermissionChanged?.Invoke();
        });
    }

    /// <summary>The open connection with the service's signals followed; a closed one is replaced. Only the worker calls it.</summary>
    private async Task<DBusConnection> ConnectAsync()
    {
        lock (_gate)
        {
            if (_connection is { } open) return open;
        }
        if (string.IsNullOrEmpty(_busAddress)) throw new InvalidOperationException("No session bus.");
        var connection = new DBusConnection(_busAddress);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(CallTimeout, _stop.Token).ConfigureAwait(false);
            var watches = new List<IDisposable>
            {
                await Watch(connection, "ActionInvoked", static (m, _) => ReadActionInvoked(m), OnActionInvoked).ConfigureAwait(false),
                await Watch(connection, "NotificationClosed", static (m, _) => ReadClosed(m), OnClosed).ConfigureAwait(false),
            };
            lock (_gate)
            {
                if (_stop.IsCancellationRequested) throw new ObjectDisposedException(nameof(DesktopNotifications));
                foreach (var w in _watches) w.Dispose();
                _connection?.Dispose();
                _connection = connection;
                _watches = watches;
            }
            _ = connection.DisconnectedAsync().ContinueWith(_ => Forget(connection), TaskScheduler.Default);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>A connection the bus closed is dropped, so the next call connects again.</summary>
    private void Forget(DBusConnection connection)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(_connection, connection)) return;
            foreach (var w in _watches) w.Dispose();
            _watches.Clear();
            _connection = null;
            _serviceIds.Clear();
            _gameIds.Clear();
        }
        connection.Dispose();
    }

    private Task<IDisposable> Watch<T>(DBusConnection connection, string member, MessageValueReader<T> read, Action<T> handle)
    {
        var rule = new MatchRule { Type = MessageType.Signal, Path = ObjectPath, Interface = Interface, Member = member };
        return connection.AddMatchAsync(rule, read, (Notification<T> n) =>
            {
                if (n.HasValue) handle(n.Value);
            }, emitOnCapturedContext: false, ObserverFlags.None, null).AsTask().WaitAsync(CallTimeout, _stop.Token);
    }

    private static (uint Id, string Action) ReadActionInvoked(Message message)
    {
        var reader = message.GetBodyReader();
        return (reader.ReadUInt32(), reader.ReadString());
    }

    private static uint ReadClosed(Message message) => message.GetBodyReader().ReadUInt32();

    private void OnActionInvoked((uint Id, string Action) signal)
    {
        if (signal.Action != DefaultAction) return;
        int id;
        lock (_gate)
        {
            if (!_gameIds.TryGetValue(signal.Id, out id)) return;
        }
        Deliver(() => Activated?.Invoke(id));
    }

    private void OnClosed(uint serviceId)
    {
        int id;
        lock (_gate)
        {
            if (!_gameIds.Remove(serviceId, out id)) return;
            if (_serviceIds.TryGetValue(id, out var current) && current == serviceId) _serviceIds.Remove(id);
        }
        Deliver(() => Closed?.Invoke(id));
    }

    private Task<uint> NotifyAsync(DBusConnection connection, SystemNotification n, NotificationChannel? channel)
    {
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "Notify", "susssasa{sv}i", MessageFlags.None);
            writer.WriteString(_appName);
            writer.WriteUInt32(0); // replaces nothing
            writer.WriteString(n.Icon ?? "");
            writer.WriteString(n.Title);
            writer.WriteString(n.Body);
            writer.WriteArray(new[] { DefaultAction, DefaultActionLabel });
            var dict = writer.WriteDictionaryStart();
            foreach (var (key, value) in Hints(channel, _desktopEntry))
            {
                writer.WriteDictionaryEntryStart();
                writer.WriteString(key);
                if (value is byte b) writer.WriteVariantByte(b);
                else writer.WriteVariantString((string)value);
            }
            writer.WriteDictionaryEnd(dict);
            writer.WriteInt32(-1); // the service's own time on screen
            message = writer.CreateMessage();
        }
        return connection.CallMethodAsync(message, static (reply, _) => reply.GetBodyReader().ReadUInt32(), null)
            .WaitAsync(CallTimeout, _stop.Token);
    }

    private Task CloseAsync(DBusConnection connection, uint serviceId)
    {
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "CloseNotification", "u", MessageFlags.None);
            writer.WriteUInt32(serviceId);
            message = writer.CreateMessage();
        }
        return connection.CallMethodAsync(message).WaitAsync(CallTimeout, _stop.Token);
    }

    private Task<bool> NameHasOwnerAsync(DBusConnection connection)
    {
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(BusService, BusPath, BusService, "NameHasOwner", "s", MessageFlags.None);
            writer.WriteString(Service);
            message = writer.CreateMessage();
        }
        return connection.CallMethodAsync(message, static (reply, _) => reply.GetBodyReader().ReadBool(), null)
            .WaitAsync(CallTimeout, _stop.Token);
    }

    private void Deliver(Action action)
    {
        if (_stop.IsCancellationRequested) return;
        GameHost.Current?.Post(() =>
        {
            if (!_stop.IsCancellationRequested) action();
        });
    }
}
