namespace Tivoka.Engine;

/// <summary>Process-wide settings and facts of the running game.</summary>
public static class Application
{
    private static int _drawInterval = 1;

    /// <summary>Frames per second the host aims for; −1 means the platform default (60 on the desktop).</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Draw and present only every Nth frame; the other frames run game code only, which saves power.</summary>
    public static int DrawInterval
    {
        get => _drawInterval;
        set => _drawInterval = Math.Max(1, value);
    }

    /// <summary>Keep running game code while the window has no focus.</summary>
    public static bool RunInBackground { get; set; } = true;

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsPlaying { get; internal set; }

    /// <summary>The game is closing: requests already sent may finish, but no new work should start.</summary>
    public static bool IsQuitting { get; internal set; }

    /// <summary>The game's version text, set by the app from its build.</summary>
    public static string Version { get; set; } = "0.0.0";

    /// <summary>Folder for the game's own files (preferences, protected store, caches).</summary>
    public static string PersistentDataPath { get; set; } = Path.GetTempPath();

    /// <summary>Raised when the game asked to quit; the host ends the frame loop.</summary>
    internal static event Action? QuitRequested;

    /// <summary>Asks the host to quit after the current frame.</summary>
    public static void Quit() => QuitRequested?.Invoke();

    /// <summary>Brings the game's window to the front with the input focus, restoring it when minimised (a clicked notification).</summary>
    public static void RaiseWindow() => GameHost.Current?.RaiseWindow();

    internal static void Reset()
    {
        IsQuitting = false;
        TargetFrameRate = -1;
        _drawInterval = 1;
        IsFocused = true;
        QuitRequested = null;
    }
}
