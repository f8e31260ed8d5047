/*
 * Collects error lines and timing events in memory and posts them as one JSON batch. Errors arrive
 * through the Debug.MessageLogged hook and are merged in _pending by type and message; events
 * arrive through the static Event and queue in _events. Flush empties the queues into a request,
 * and Requeue puts the contents back if it fails. SendLoop flushes at intervals, and a pause or
 * quit flushes early; _sending keeps two flushes from overlapping. Bootstrap must run first, since
 * Event drops its input without an instance.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Game.Net;

namespace Tivoka.Game.Shell;

/// <summary>App shell service "~RemoteLogger": sends the game's errors and timing events to the service in batches.</summary>
public sealed class RemoteLogger : Behaviour
{
    public const float FlushInterval = 10.0f;
    /// <summary>
    /// Once this many different errors wait, new ones are dropped, while repeats of waiting ones
    /// still raise their count.
    /// </summary>
    public const int MaxDistinct = 50;
    /// <summary>
    /// Limits errors only; a flush takes the whole event queue. A full queue of 50 errors needs
    /// three flushes: 20, 20 and 10.
    /// </summary>
    public const int MaxBatch = 20;
    public const int MaxMessageLen = 1000;
    public const int MaxStackLen = 3000;
    public const int MaxEvents = 30;
    public const int MaxInfoLen = 200;

    private sealed class Entry(string type, string message, string stack)
    {
        public string Type { get; } = type;
        public string Message { get; } = message;
        public string Stack { get; } = stack;
        public int Count { get; set; } = 1;
    }

    private readonly record struct Ev(string Name, int Ms, string Info);

    private static RemoteLogger? _instance;

    /// <summary>
    /// Needs both kinds of access: by key, to merge repeats, and by index, to send the oldest first
    /// and put failed entries back in front.
    /// </summary>
    private readonly OrderedDictionary<string, Entry> _pending = new(StringComparer.Ordinal);
    private readonly List<Ev> _events = new();
    private bool _sending;

    /// <summary>The client key sent with every batch: a build setting the service shares.</summary>
    public static string Key => GameBuild.Settings.LogClientKey;

    /// <summary>Creates the hidden object that carries the logger for the whole run.</summary>
    public static void Bootstrap() => _instance = ShellObjects.Persistent<RemoteLogger>("~RemoteLogger");

    /// <summary>
    /// Queues an event without sending it. A negative time becomes 0, a null info becomes empty
    /// text, and a full queue loses its oldest event to make room for the new one.
    /// </summary>
    public static void Event(string name, int ms, string? info)
    {
        try
        {
            var logger = _instance;
            if (logger is null || !logger || string.IsNullOrEmpty(name)) return;
            info ??= "";
            if (info.Length > MaxInfoLen) info = info[..MaxInfoLen];
            if (logger._events.Count >= MaxEvents) logger._events.RemoveAt(0);
            logger._events.Add(new Ev(name, Math.Max(ms, 0), info));
        }
        catch (Exception)
        {
            // Diagnostics must never break the caller.
        }
    }

    /// <summary>
    /// The hook added here is removed in OnDisable; without that pairing, enabling again would
    /// count each log line twice.
    /// </summary>
    protected override void OnEnable()
    {
        Debug.MessageLogged += OnLog;
        StartCoroutine(SendLoop());
    }

    protected override void OnDisable() => Debug.MessageLogged -= OnLog;

    protected override void OnApplicationPause(bool paused)
    {
        // Sends now instead of waiting for the loop's next turn, which can be up to FlushInterval
        // away.
        if (paused && IsActiveAndEnabled) StartCoroutine(Flush());
    }

    protected override void OnApplicationQuit()
    {
        if (IsActiveAndEnabled) StartCoroutine(Flush());
    }

    private IEnumerator SendLoop()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(FlushInterval);
            // Waits for the flush to finish, so the next interval is counted from the end of a
            // send, not from its start.
            yield return Flush();
        }
    }

    /// <summary>
    /// Keeps errors, asserts and exceptions; other log types get a null name and are left out.
    /// </summary>
    private void OnLog(string message, string stack, LogType type)
    {
        try
        {
            var typeName = type switch
            {
                LogType.Error => "Error",
                LogType.Assert => "Assert",
                LogType.Exception => "Exception",
                _ => null,
            };
            if (typeName is null || string.IsNullOrEmpty(message)) return;
            // Lines about the log action itself would feed back into the next batch for ever.
            if (message.Contains("client_log.php", StringComparison.Ordinal) || message.Contains("a=client_log", StringComparison.Ordinal)) return;
            if (message.Length > MaxMessageLen) message = message[..MaxMessageLen];
            stack ??= "";
            if (stack.Length > MaxStackLen) stack = stack[..MaxStackLen];
            // Built after the cut, so messages that differ only past 1000 characters share one
            // entry. That entry keeps the stack of its first occurrence.
            var key = typeName + "|" + message;
            if (_pending.TryGetValue(key, out var entry)) entry.Count++;
            else if (_pending.Count < MaxDistinct) _pending.Add(key, new Entry(typeName, message, stack));
        }
        catch (Exception)
        {
            // A failing hook must not turn one log line into another.
        }
    }

    internal IEnumerator Flush()
    {
        // A flush that finds another one under way gives up at once; its entries stay queued for a
        // later flush.
        if (_sending || (_pending.Count == 0 && _events.Count == 0)) yield break;
        _sending = true;
        // Entries leave the queue before the request starts, so lines logged during the wait form
        // new entries and are not mixed into the batch being sent.
        var taken = new List<KeyValuePair<string, Entry>>();
        while (taken.Count < MaxBatch && _pending.Count > 0)
        {
            taken.Add(_pending.GetAt(0));
            _pending.RemoveAt(0);
        }
        var events = _events.ToList();
        _events.Clear();

        var ok = false;
        // Declared outside the try because C# forbids yield return inside a try block that has a
        // catch. A failure while building the batch leaves it null, skips the send and leads to
        // Requeue.
        WebRequest? request = null;
        try
        {
            var body = ApiBody.Bare(Crypto.Pack(BuildBatch(taken, events)));
            request = WebRequest.Post(ApiBase.U("client_log"), body.Bytes, body.ContentType);
            request.Timeout = RetryPolicy.Short10.TimeoutSeconds;
        }
        catch (Exception)
        {
            request = null;
        }
        if (request is not null)
        {
            yield return request.SendWebRequest();
            // Only the request's result decides success; the reply's body is not read.
            ok = request.Result == WebRequestResult.Success;
            request.Dispose();
        }
        if (!ok) Requeue(taken, events);
        _sending = false;
    }

    /// <summary>
    /// Merges a failed batch with what arrived during the send. If an error was taken with count 3
    /// and logged twice more meanwhile, the newer entry ends at 5 and keeps its place. Taken errors
    /// that no longer fit under MaxDistinct are dropped.
    /// </summary>
    private void Requeue(List<KeyValuePair<string, Entry>> taken, List<Ev> events)
    {
        // The taken entries are older than anything logged since, so they go back in front, in order.
        var at = 0;
        foreach (var (key, entry) in taken)
        {
            if (_pending.TryGetValue(key, out var again)) again.Count += entry.Count;
            else if (_pending.Count < MaxDistinct) _pending.Insert(at++, key, entry);
        }
        _events.InsertRange(0, events);
        // Cuts from the end, so the newest events go: 20 returned in front of 15 new ones make 35,
        // and the last 5 are removed.
        if (_events.Count > MaxEvents) _events.RemoveRange(MaxEvents, _events.Count - MaxEvents);
    }

    /// <summary>
    /// Writes the JSON by hand, so text values must pass through Esc and numbers use the invariant
    /// culture. The items array is present even when empty; events appears only when there are
    /// some.
    /// </summary>
    private static string BuildBatch(List<KeyValuePair<string, Entry>> items, List<Ev> events)
    {
        var device = PlatformServices.Current.Device;
        var sb = new StringBuilder();
        sb.Append("{\"key\":\"").Append(Esc(Key))
            .Append("\",\"version\":\"").Append(Esc(Application.Version))
            .Append("\",\"device\":\"").Append(Esc(device.Model))
            .Append("\",\"os\":\"").Append(Esc(device.OperatingSystem))
            .Append("\",\"login\":\"").Append(Esc(PlayerPrefs.GetString(PrefKeys.Login, "")))
            .Append("\",\"items\":[");
        for (var i = 0; i < items.Count; i++)
        {
            var e = items[i].Value;
            if (i > 0) sb.Append(',');
            sb.Append("{\"type\":\"").Append(Esc(e.Type)).Append("\",\"message\":\"").Append(Esc(e.Message))
                .Append("\",\"stack\":\"").Append(Esc(e.Stack)).Append("\",\"count\":")
                .Append(e.Count.ToString(CultureInfo.InvariantCulture)).Append('}');
        }
        sb.Append(']');
        if (events.Count > 0)
        {
            sb.Append(",\"events\":[");
            for (var i = 0; i < events.Count; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append("{\"name\":\"").Append(Esc(events[i].Name)).Append("\",\"ms\":")
                    .Append(events[i].Ms.ToString(CultureInfo.InvariantCulture))
                    .Append(",\"info\":\"").Append(Esc(events[i].Info)).Append("\"}");
            }
            sb.Append(']');
        }
        return sb.Append('}').ToString();
    }

    internal static string Esc(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(s.Length + 8);
        foreach (var c in s)
        {
            switch (c)
            {
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    internal static RemoteLogger? Instance => _instance;
    internal int PendingCount => _pending.Count;
    internal int EventCount => _events.Count;

    /// <summary>
    /// Forgets the instance without destroying its object; Event drops its input until Bootstrap
    /// runs again.
    /// </summary>
    internal static void Reset() => _instance = null;
}
