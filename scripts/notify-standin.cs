/*
 * Answers the desktop notification calls on a session bus and prints what arrives. The top-level
 * code connects, registers one StandIn object as the handler, takes the bus name and then waits
 * for Ctrl+C or a lost connection. StandIn replies to each call according to its member name, and
 * its Signal method sends the events that follow a click or a close. The handler is registered
 * before the name is requested, so a client that finds the name also finds something to answer it.
 */
#:package Tmds.DBus.Protocol
// A stand-in desktop notification service for trying the game's notifications by hand, on a
// session bus without a real one (a private dbus-daemon under Xvfb, say). It takes the name
// org.freedesktop.Notifications, prints every Notify and CloseNotification it receives, one line
// each, and with --click-after SECONDS clicks each notification (its "default" action) that long
// after it arrived, which brings the game's window to the front.
//
//   eval $(dbus-launch --sh-syntax)      # or: dbus-daemon --session --fork --print-address
//   dotnet run scripts/notify-standin.cs -- [--click-after 3]
//
// Ctrl+C ends it.
using System.Text;
using Tmds.DBus.Protocol;

// Only the argument right after the flag is parsed. Without the flag the result is -1, which turns
// clicking off, while 0 clicks at once.
var clickAfter = args.SkipWhile(a => a != "--click-after").Skip(1).Select(double.Parse).FirstOrDefault(-1);
var address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
if (string.IsNullOrEmpty(address))
{
    Console.Error.WriteLine("notify-standin: DBUS_SESSION_BUS_ADDRESS is not set");
    return 2;
}
using var connection = new DBusConnection(address);
await connection.ConnectAsync();
var service = new StandIn(connection, clickAfter);
connection.AddMethodHandler(service);
await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
Console.WriteLine("notify-standin: serving org.freedesktop.Notifications on " + address);
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Stops the runtime from ending the process on Ctrl+C, so the wait below finishes and the
    // connection is disposed. TrySetResult makes a second press harmless.
    e.Cancel = true;
    stop.TrySetResult();
};
await Task.WhenAny(stop.Task, connection.DisconnectedAsync());
return 0;

sealed class StandIn(DBusConnection connection, double clickAfter) : IPathMethodHandler
{
    private const string Interface = "org.freedesktop.Notifications";
    /// <summary>
    /// Ids count up from 1, as the notification standard does not allow 0 as an id.
    /// </summary>
    private uint _next = 1;

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var reader = request.GetBodyReader();
        // A call to another interface, or one that names none, becomes null here and gets the
        // unknown-method error.
        switch (request.InterfaceAsString == Interface ? request.MemberAsString : null)
        {
            case "Notify":
            {
                // The reader only moves forward, so the arguments must be read in the order of the
                // Notify signature; skipping or swapping one would misread the rest.
                var app = reader.ReadString();
                var replaces = reader.ReadUInt32();
                var icon = reader.ReadString();
                var summary = reader.ReadString();
                var body = reader.ReadString();
                var actions = reader.ReadArrayOfString();
                var hints = reader.ReadDictionaryOfStringToVariantValue();
                var timeout = reader.ReadInt32();
                var id = _next++;
                var line = new StringBuilder($"Notify id={id} app=\"{app}\" replaces={replaces} icon=\"{icon}\" summary=\"{summary}\" body=\"{body}\"");
                line.Append(" actions=[").Append(string.Join(",", actions)).Append(']');
                foreach (var (key, value) in hints) line.Append(' ').Append(key).Append('=').Append(value.ToString());
                line.Append(" timeout=").Append(timeout);
                Console.WriteLine(line);
                // The reply goes out before the click timer starts, so the client can learn the id
                // before a signal mentions it, even with a delay of 0.
                using (var writer = context.CreateReplyWriter("u"))
                {
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                }
                // The task is not awaited, so the handler returns at once and other calls are
                // served during the delay.
                if (clickAfter >= 0)
                    _ = Task.Delay(TimeSpan.FromSeconds(clickAfter)).ContinueWith(_ =>
                    {
                        Console.WriteLine($"ActionInvoked id={id} action=default");
                        Signal("ActionInvoked", "us", id, "default");
                    });
                break;
            }
            case "CloseNotification":
            {
                var id = reader.ReadUInt32();
                Console.WriteLine($"CloseNotification id={id}");
                using (var writer = context.CreateReplyWriter(null))
                    context.Reply(writer.CreateMessage());
                // Reason 3 is the standard's code for a notification closed by this call. No list
                // of open notifications is kept, so any id gets the signal.
                Signal("NotificationClosed", "uu", id, 3u);
                break;
            }
            case "GetCapabilities":
            {
                using var writer = context.CreateReplyWriter("as");
                writer.WriteArray(new[] { "actions", "body", "sound" });
                context.Reply(writer.CreateMessage());
                break;
            }
            case "GetServerInformation":
            {
                using var writer = context.CreateReplyWriter("ssss");
                // The standard fixes the order: name, vendor, version, then the version of the
                // specification.
                foreach (var s in new[] { "notify-standin", "tivoka", "1.0", "1.2" }) writer.WriteString(s);
                context.Reply(writer.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// The null destination broadcasts the signal. The signature must match what is written: the
    /// id, then a string or a uint. The cast unboxes, so an int would throw, which is why the
    /// caller passes 3u.
    /// </summary>
    private void Signal(string member, string signature, uint id, object second)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteSignalHeader(null, Path, Interface, member, signature);
        writer.WriteUInt32(id);
        if (second is string s) writer.WriteString(s);
        else writer.WriteUInt32((uint)second);
        connection.TrySendMessage(writer.CreateMessage());
    }
}
