using System.Diagnostics;

namespace Tivoka.Visual.Tests;

/// <summary>
/// The X display the window tests draw on: the session's own when DISPLAY is set, otherwise a
/// private Xvfb started for the test run and stopped after it.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public VirtualDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && Environment.GetEnvironmentVariable("TIVOKA_OWN_XVFB") != "1")
        {
            Name = existing;
            return;
        }
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("The window tests need an X display: install the 'xvfb' package or set DISPLAY.");
        // Xvfb picks a free display itself and writes its number to the given descriptor (here its
        // standard output), which also passes over lock files that crashed servers left behind.
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, out var number))
        {
            if (!_xvfb.HasExited) _xvfb.Kill();
            throw new InvalidOperationException("Xvfb did not start: " + (line.IsCompleted ? "it gave no display number" : "time-out"));
        }
        Name = ":" + number;
    }

    /// <summary>The DISPLAY value, for example ":140".</summary>
    public string Name { get; }

    public void Dispose()
    {
        if (_xvfb is null || _xvfb.HasExited) return;
        _xvfb.Kill();
        _xvfb.WaitForExit(5000);
        _xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "display";
}
