namespace Tivoka.Engine.Platform;

/// <summary>Whether the system shows the game's notifications.</summary>
public enum NotificationPermission
{
    /// <summary>Not known yet: the check is still under way (or was never asked for).</summary>
    Pending,
    Allowed,
    /// <summary>There is no session bus to ask.</summary>
    NoBus,
    /// <summary>The bus is there but nothing on it shows notifications.</summary>
    NoService,
}

/// <summary>
/// A group of the game's notifications with the settings they share, as a phone's notification
/// channel: the system's own notifications take from it what they can (a sound file, a category).
/// </summary>
/// <param name="SoundFile">full path of a sound file played with each notification, or null for the system's sound</param>
/// <param name="Category">the system's category word for the channel's notifications, or null</param>
public sealed record NotificationChannel(string Id, string Name, string Description, string? SoundFile = null, string? Category = null);

/// <summary>One notification: the game's own id (used to cancel it), its texts and its channel.</summary>
/// <param name="Icon">full path of a picture file or an icon name, or null for the app's default</param>
public sealed record SystemNotification(int Id, string Title, string Body, string ChannelId, string? Icon = null);

/// <summary>
/// The system's notifications outside the game window. Talking to the system may take a while,
/// so it happens off the main thread; every event is raised on the main thread (<see cref="GameHost.Post"/>).
/// </summary>
public interface ISystemNotifications
{
    /// <summary>The last answer of <see cref="RequestPermission"/>; <see cref="NotificationPermission.Pending"/> until one came.</summary>
    NotificationPermission Permission { get; }

    /// <summary>Raised on the main thread whenever <see cref="Permission"/> takes a new value.</summary>
    event Action? PermissionChanged;

    /// <summary>Checks whether notifications can be shown; the answer arrives through <see cref="PermissionChanged"/>.</summary>
    void RequestPermission();

    /// <summary>Registers (or replaces) a channel; notifications name it by id.</summary>
    void CreateChannel(NotificationChannel channel);

    /// <summary>Forgets a channel; an unknown id is no error.</summary>
    void DeleteChannel(string id);

    /// <summary>Shows a notification now. A failure is reported through <see cref="Failed"/>, never thrown.</summary>
    void Post(SystemNotification notification);

    /// <summary>Takes a shown notification away; an unknown or closed id is no error.</summary>
    void Cancel(int id);

    /// <summary>The player clicked the notification of that id (its default action).</summary>
    event Action<int>? Activated;

    /// <summary>The notification of that id is gone: dismissed, expired or cancelled.</summary>
    event Action<int>? Closed;

    /// <summary>The notification of that id could not be shown.</summary>
    event Action<int>? Failed;
}

/// <summary>A system without notifications: every notification fails at once, so the game shows it in its own window.</summary>
public sealed class NoSystemNotifications : ISystemNotifications
{
    public NotificationPermission Permission { get; private set; } = NotificationPermission.Pending;

    public event Action? PermissionChanged;
    public event Action<int>? Activated { add { } remove { } }
    public event Action<int>? Closed { add { } remove { } }
    public event Action<int>? Failed;

    public void RequestPermission()
    {
        if (Permission == NotificationPermission.NoBus) return;
        Permission = NotificationPermission.NoBus;
        PermissionChanged?.Invoke();
    }

    public void CreateChannel(NotificationChannel channel) { }

    public void DeleteChannel(string id) { }

    public void Post(SystemNotification notification) => Failed?.Invoke(notification.Id);

    public void Cancel(int id) { }
}
