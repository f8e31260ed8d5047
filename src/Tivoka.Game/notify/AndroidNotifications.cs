using System.Collections;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Game.Shell;
using Timer = System.Threading.Timer;

namespace Tivoka.Game.Notify;

/// <summary>
/// Notifications service "~AndroidNotifications": the game's notifications outside its window. It
/// owns the channel "tivoka_push" with its own sound, asks whether the system shows notifications,
/// and posts them through the platform (on the desktop, the desktop's notification service). A
/// notification the system cannot show becomes an in-window toast. Notifications due later wait on
/// timers inside the game; a click on a notification brings the game's window to the front.
/// </summary>
public sealed class AndroidNotifications : Behaviour
{
    public const string ChannelId = "tivoka_push";
    public const string OldChannelId = "tivoka_main";
    public const string SoundRes = "pop";
    public const string SmallIconRes = "ic_stat_tivoka";
    /// <summary>ARGB 0xFF0A5EF0.</summary>
    public const int AccentColor = -16097552;
    public const float StartupDelay = 10.0f;
    /// <summary>The service is on in this build.</summary>
    public const bool ServiceEnabled = true;
    public const string ChannelName = "Тивока";
    public const string ChannelDescription = "Новости, бусты и напоминания";
    public const string FallbackTitle = "Тивока";
    /// <summary>The desktop's category word for the channel's notifications.</summary>
    public const string ChannelCategory = "x-tivoka.push";
    /// <summary>A notification due this soon is posted at once; a later one waits on a timer.</summary>
    public const double ImmediateSeconds = 2.0;
    /// <summary>The folder under the data folder that holds the channel's sound and the icon.</summary>
    public const string FilesFolder = "notify";
    public const int FirstId = 1000;

    private sealed record Scheduled(string Title, string Body, bool Untitled, double DueAt, Timer? Timer);

    private static AndroidNotifications? _instance;
    private static bool _ready;
    private static int _nextId = FirstId;

    private readonly Dictionary<int, Scheduled> _scheduled = new();
    // Texts of the notifications on screen, so one the system could not show becomes a toast.
    private readonly Dictionary<int, (string Title, string Body, bool Untitled)> _posted = new();
    private ISystemNotifications? _system;
    private string? _icon;
    private bool _channelMade;

    /// <summary>The set-up (channel and permission) has finished.</summary>
    public static bool Ready => _ready;

    /// <summary>The running service, or null.</summary>
    public static AndroidNotifications? Instance => _instance;

    /// <summary>Notifications waiting on their timers.</summary>
    public int ScheduledCount => _scheduled.Count;

    /// <summary>Creates the hidden object that carries the service for the whole run, unless one exists.</summary>
    public static void Bootstrap()
    {
        if (!ServiceEnabled || _instance) return;
        _instance = ShellObjects.Persistent<AndroidNotifications>("~AndroidNotifications");
    }

    /// <summary>A notification due one second from now; its id, or 0 when nothing was posted.</summary>
    public static int Show(string? title, string? body) => Deliver(title, body, 1.0);

    /// <summary>A notification after <paramref name="delay"/> (a negative one counts as zero); its id, or 0.</summary>
    public static int ScheduleIn(string? title, string? body, TimeSpan delay) => Deliver(title, body, Math.Max(0, delay.TotalSeconds));

    /// <summary>Removes one notification, shown or waiting; ids below 1 are ignored.</summary>
    public static void Cancel(int id)
    {
        if (id < 1 || _instance is not { } service || !service) return;
        if (service._scheduled.Remove(id, out var waiting))
        {
            waiting.Timer?.Dispose();
            return;
        }
        service._posted.Remove(id);
        try
        {
            service.System.Cancel(id);
        }
        catch (Exception e)
        {
            Debug.LogWarning("AndroidNotifications.Cancel: " + e.Message);
        }
    }

    /// <summary>Cancels every notification still waiting on its timer; the ones already shown stay.</summary>
    public static void CancelAll()
    {
        if (_instance is not { } service || !service) return;
        foreach (var waiting in service._scheduled.Values) waiting.Timer?.Dispose();
        service._scheduled.Clear();
    }

    private ISystemNotifications System => _system ??= Subscribe(PlatformServices.Current.Notifications);

    private ISystemNotifications Subscribe(ISystemNotifications system)
    {
        system.Activated += OnActivated;
        system.Closed += OnClosed;
        system.Failed += OnFailed;
        return system;
    }

    protected override void Start() => StartCoroutine(Init());

    protected override void Update() => FireDue();

    protected override void OnDestroy()
    {
        if (_system is { } system)
        {
            system.Activated -= OnActivated;
            system.Closed -= OnClosed;
            system.Failed -= OnFailed;
        }
        foreach (var waiting in _scheduled.Values) waiting.Timer?.Dispose();
        _scheduled.Clear();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private IEnumerator Init()
    {
        yield return new WaitForSeconds(StartupDelay);
        // Made at every start, and at once when a notification came first.
        if (!_channelMade) CreateChannelWithSound();
        var system = System;
        try
        {
            system.RequestPermission();
        }
        catch (Exception e)
        {
            Debug.LogWarning("AndroidNotifications: запрос разрешения не создан: " + e.Message);
            RemoteLogger.Event("notify_perm", 0, "ctor_failed");
            _ready = true;
            yield break;
        }
        while (system.Permission == NotificationPermission.Pending) yield return null;
        if (system.Permission != NotificationPermission.Allowed)
            Debug.Log("AndroidNotifications: разрешение не выдано (" + system.Permission + ")");
        _ready = true;
    }

    /// <summary>The channel with its own sound; without the sound file the channel has the system's sound.</summary>
    private void CreateChannelWithSound()
    {
        _channelMade = true;
        string? sound = null;
        try
        {
            sound = NotifyFiles.EnsureSound(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("AndroidNotifications: звук канала не записан (" + e.Message + "), канал со звуком системы");
        }
        try
        {
            _icon ??= NotifyFiles.EnsureIcon(Folder, PlatformServices.Current.Images);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogWarning("AndroidNotifications: значок не записан: " + e.Message);
        }
        System.DeleteChannel(OldChannelId);
        System.CreateChannel(new NotificationChannel(ChannelId, ChannelName, ChannelDescription, sound, ChannelCategory));
        if (sound is not null) Debug.Log("AndroidNotifications: канал '" + ChannelId + "' создан со своим звуком");
    }

    private static string Folder => Path.Combine(Application.PersistentDataPath, FilesFolder);

    private static int Deliver(string? title, string? body, double delaySeconds)
    {
        if (_instance is not { } service || !service || string.IsNullOrEmpty(body)) return 0;
        bool untitled = string.IsNullOrEmpty(title);
        var shownTitle = untitled ? FallbackTitle : title!;
        int id = _nextId++;
        if (delaySeconds <= ImmediateSeconds)
        {
            service.PostNow(id, shownTitle, body, untitled);
            return id;
        }
        var dueAt = Time.RealtimeSinceStartupAsDouble + delaySeconds;
        // Frames stand still while the window is minimised; the timer's nudge runs as posted work even then.
        var host = GameHost.Current;
        Timer? timer = host is null ? null : new Timer(_ => host.Post(service.FireDue), null, TimeSpan.FromSeconds(delaySeconds), Timeout.InfiniteTimeSpan);
        service._scheduled[id] = new Scheduled(shownTitle, body, untitled, dueAt, timer);
        return id;
    }

    private void PostNow(int id, string title, string body, bool untitled)
    {
        var system = System;
        // A notification before the set-up still gets the channel's sound and the icon.
        if (!_channelMade) CreateChannelWithSound();
        if (system.Permission is NotificationPermission.NoBus or NotificationPermission.NoService)
        {
            Toast(title, body, untitled);
            // A notification service may have started since: the next message can go to it.
            if (_ready) system.RequestPermission();
            return;
        }
        _posted[id] = (title, body, untitled);
        try
        {
            system.Post(new SystemNotification(id, title, body, ChannelId, _icon));
        }
        catch (Exception e)
        {
            Debug.LogWarning("AndroidNotifications.Deliver: " + e.Message);
            _posted.Remove(id);
            Toast(title, body, untitled);
        }
    }

    private void FireDue()
    {
        if (_scheduled.Count == 0 || !this) return;
        var now = Time.RealtimeSinceStartupAsDouble;
        List<int>? due = null;
        foreach (var (id, waiting) in _scheduled)
            if (waiting.DueAt <= now) (due ??= new()).Add(id);
        if (due is null) return;
        foreach (var id in due)
        {
            if (!_scheduled.Remove(id, out var waiting)) continue;
            waiting.Timer?.Dispose();
            PostNow(id, waiting.Title, waiting.Body, waiting.Untitled);
        }
    }

    private static void Toast(string title, string body, bool untitled) =>
        PlatformServices.Current.Toasts.Show(untitled ? body : title + ": " + body, longDuration: true);

    private void OnActivated(int id)
    {
        _posted.Remove(id);
        Debug.Log("AndroidNotifications: уведомление " + id + " нажато, окно игры впереди");
        Application.RaiseWindow();
    }

    private void OnClosed(int id) => _posted.Remove(id);

    private void OnFailed(int id)
    {
        if (_posted.Remove(id, out var shown)) Toast(shown.Title, shown.Body, shown.Untitled);
    }

    internal static void Reset()
    {
        _instance = null;
        _ready = false;
        _nextId = FirstId;
    }
}
