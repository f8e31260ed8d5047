/*
 * Plays the desktop's notification service on a private bus so that tests can see what the game
 * sends and answer as a desktop would. Start connects, registers the object as method handler and
 * takes the service name; from then on HandleMethodAsync records each Notify or CloseNotification
 * call and replies. Tests read snapshots through Notified and Closed, and send signals back with
 * EmitAction and EmitClosed. The recorded lists and the id counter are shared between the handler
 * and the test, so they are touched under one lock.
 */
using Tmds.DBus.Protocol;
using Tivoka.Engine.Desktop;

namespace Tivoka.Engine.Tests.Platform;

/// <summary>
/// The desktop notification service's part the game uses, on a test's private bus: it records
/// Notify and CloseNotification, answers with ids from 1, and sends ActionInvoked and
/// NotificationClosed when the test says (and NotificationClosed when a notification is closed by call).
/// </summary>
internal sealed class StandInNotificationService : IPathMethodHandler, IDisposable
{
    /// <summary>
    /// The fields stand in the order in which the call's arguments are read, after the id that this
    /// service handed out.
    /// </summary>
    public sealed record Notify(uint Id, string AppName, uint ReplacesId, string Icon, string Summary, string Body,
        string[] Actions, Dictionary<string, VariantValue> Hints, int Timeout);

    private readonly DBusConnection _connection;
    /// <summary>
    /// Guards _notified, _closed and _nextId, since calls may be handled on a different thread from
    /// the one the test reads on.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<Notify> _notified = new();
    private readonly List<uint> _closed = new();
    private uint _nextId = 1;

    private StandInNotificationService(DBusConnection connection) => _connection = connection;

    public string Path => DesktopNotifications.ObjectPath;
    public bool HandlesChildPaths => false;

    public IReadOnlyList<Notify> Notified
    {
        // Returns a copy made under the lock, so a test can enumerate it while further calls
        // arrive. The copy does not grow; read the property again to see later calls.
        get { lock (_gate) return _notified.ToList(); }
    }

    public IReadOnlyList<uint> Closed
    {
        get { lock (_gate) return _closed.ToList(); }
    }

    public static async Task<StandInNotificationService> Start(string address, List<IDisposable> owned)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var service = new StandInNotificationService(connection);
        owned.Add(service);
        // The handler goes in before the name is requested, so a client that finds the name on the
        // bus also finds its methods answered.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync(DesktopNotifications.Service, RequestNameOptions.Default);
        return service;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // Calls to other interfaces on this path get an error reply, so the caller is not left
        // waiting for an answer.
        if (request.InterfaceAsString != DesktopNotifications.Interface)
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        var reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                // The reader moves forward through the message body, so these reads must keep the
                // order and types of the arguments; swapping two would misread all that follow.
                var app = reader.ReadString();
                var replaces = reader.ReadUInt32();
                var icon = reader.ReadString();
                var summary = reader.ReadString();
                var body = reader.ReadString();
                var actions = reader.ReadArrayOfString();
                var hints = reader.ReadDictionaryOfStringToVariantValue();
                var timeout = reader.ReadInt32();
                uint id;
                // Taking the id and adding the record under one lock keeps the list in id order:
                // the first call gets 1, the second 2.
                lock (_gate)
                {
                    id = _nextId++;
                    _notified.Add(new Notify(id, app, replaces, icon, summary, body, actions, hints, timeout));
                }
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                var id = reader.ReadUInt32();
                lock (_gate) _closed.Add(id);
                // The reply has no body. It is sent before the signal below, so the caller's
                // answer goes out ahead of NotificationClosed.
                using (var writer = context.CreateReplyWriter(null))
                    context.Reply(writer.CreateMessage());
                EmitClosed(id, 3);
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>The player clicked the notification (action "default") or one of its buttons.</summary>
    public void EmitAction(uint id, string action = DesktopNotifications.DefaultAction)
    {
        // The null destination makes this a broadcast signal, which reaches clients that have
        // subscribed to it.
        using var writer = _connection.GetMessageWriter();
        writer.WriteSignalHeader(null, DesktopNotifications.ObjectPath, DesktopNotifications.Interface, "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString(action);
        // Throwing here makes the test fail at the send instead of later, waiting for a signal
        // that never left.
        if (!_connection.TrySendMessage(writer.CreateMessage())) throw new InvalidOperationException("signal not sent");
    }

    /// <summary>The notification is gone: 1 expired, 2 dismissed, 3 closed by call.</summary>
    public void EmitClosed(uint id, uint reason)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteSignalHeader(null, DesktopNotifications.ObjectPath, DesktopNotifications.Interface, "NotificationClosed", "uu");
        writer.WriteUInt32(id);
        writer.WriteUInt32(reason);
        if (!_connection.TrySendMessage(writer.CreateMessage())) throw new InvalidOperationException("signal not sent");
    }

    public void Dispose() => _connection.Dispose();
}
