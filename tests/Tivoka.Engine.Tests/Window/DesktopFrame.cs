using System.Diagnostics;
using System.Runtime.InteropServices;
using SkiaSharp;
using Tivoka.Engine.Desktop;

namespace Tivoka.Engine.Tests.Window;

/// <summary>
/// Renders a scene through the real desktop window and renderer and reads the frame back: the
/// scene is built after the first frame, a few frames run, and the last one is saved and loaded.
/// Needs an X display: the session's own, else a private Xvfb started for the test (skipped without one).
/// </summary>
public static class DesktopFrame
{
    private static string? _display;

    /// <summary>The frame as pixels, row 0 at the top.</summary>
    public static SKBitmap Render(int width, int height, Action build, int frames = 6)
    {
        Skip.If(Display() is null, "no X display and no Xvfb");
        // SDL reads the C environment, which Environment.SetEnvironmentVariable does not change.
        _ = SetEnv("DISPLAY", _display!, 1);
        var dir = Path.Combine(Path.GetTempPath(), "tivoka-engine-frames", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, "frame.png");
        var services = DesktopPlatform.Create(Path.Combine(dir, "data"), width, height);
        using (var host = new GameHost(services))
        {
            int code = DesktopRunner.Run(host, DesktopRunOptions.Screenshot(png, frames) with
            {
                Width = width, Height = height, AfterFirstFrame = () => host.LoadScene(build),
            });
            Assert.Equal(0, code);
        }
        var frame = SKBitmap.Decode(png) ?? throw new InvalidOperationException("no frame saved");
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        return frame;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    private static string? Display()
    {
        if (_display is not null) return _display;
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) return _display = own;
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null) return null;
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, out var number))
        {
            if (!p.HasExited) p.Kill();
            return null;
        }
        // The server lives as long as the test process.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { if (!p.HasExited) p.Kill(); };
        return _display = ":" + number;
    }
}
