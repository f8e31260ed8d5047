namespace Tivoka.Engine.Desktop;

/// <summary>Runs a game host in a native window until it closes.</summary>
public static class DesktopRunner
{
    /// <summary>How long a closing game waits for requests already sent.</summary>
    public const double QuitSettleSeconds = 3.0;

    /// <summary>
    /// Opens the window and runs <paramref name="host"/> in it; returns the process exit code (0, or
    /// 1 when a requested screenshot could not be saved). The caller keeps owning the host.
    /// </summary>
    public static int Run(GameHost host, DesktopRunOptions? options = null)
    {
        SoftwareGl.LimitRasterThreads();
        using var window = new DesktopWindow(host, options ?? new DesktopRunOptions());
        window.Run();
        // Clicks or purchases on their way to the service get a moment to arrive before the game closes.
        host.Settle(QuitSettleSeconds);
        host.Quit();
        return window.ExitCode;
    }

    /// <summary>An empty window cleared at <paramref name="fps"/>, for measuring what the window alone costs.</summary>
    public static int RunBare(int fps, DesktopRunOptions? options = null)
    {
        using var window = new BareWindow(fps, options ?? new DesktopRunOptions());
        window.Run();
        return 0;
    }
}
