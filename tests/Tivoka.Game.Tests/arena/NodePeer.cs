/*
 * Runs a Node script as a child process so that tests can talk to a WebSocket server that is not
 * .NET's. The static setup checks once per process for node and the ws package, and keeps the
 * reason when either is missing. Start consults that result first, launches the script, and takes
 * the port from its first output line. A background task then queues the later lines, which
 * Printed polls and Lines copies. Disposing the peer kills the process.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Tivoka.Game.Tests.Arena;

/// <summary>
/// Node's "ws" server (wspeer/peer.js) as a foreign peer on loopback. The package folder is installed
/// by the CI script; locally a missing install is made with npm, and a machine without node skips.
/// </summary>
public sealed class NodePeer : IDisposable
{
    private readonly Process _node;
    private readonly ConcurrentQueue<string> _lines = new();

    private NodePeer(Process node, int port)
    {
        _node = node;
        Port = port;
    }

    public int Port { get; }

    /// <summary>
    /// Must stay above Missing: static initializers run in textual order, and Prepare reads Folder.
    /// </summary>
    public static string Folder { get; } = Path.Combine(Here(), "wspeer");

    /// <summary>Why the peer cannot run here, or null when it can.</summary>
    public static string? Missing { get; } = Prepare();

    /// <summary>Skips the test without node on a developer's machine; on CI node must be there.</summary>
    public static void Require()
    {
        if (Missing is null) return;
        // Assert.Fail throws, so under CI=true a missing peer fails the test and the skip below is
        // not reached.
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("CI must have node and the ws package: " + Missing);
        Skip.If(true, Missing);
    }

    public static NodePeer Start(string? certPem = null, string? keyPem = null)
    {
        Require();
        var psi = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(Folder, "peer.js"));
        // A certificate needs its key with it: keyPem is read only here and must not be null when
        // certPem is given.
        if (certPem is not null)
        {
            psi.ArgumentList.Add("--cert");
            psi.ArgumentList.Add(certPem);
            psi.ArgumentList.Add("--key");
            psi.ArgumentList.Add(keyPem!);
        }
        var node = Process.Start(psi)!;
        var first = node.StandardOutput.ReadLineAsync();
        // Three cases count as a failed start: no line within 20 s, output that ended (a null
        // line), and a first line without the port prefix.
        if (!first.Wait(TimeSpan.FromSeconds(20)) || first.Result is not { } line || !line.StartsWith("PORT ", StringComparison.Ordinal))
        {
            node.Kill();
            throw new InvalidOperationException("the ws peer did not start: " + node.StandardError.ReadToEnd());
        }
        // The prefix is five characters long, so "PORT 40123" gives 40123.
        var peer = new NodePeer(node, int.Parse(line[5..], System.Globalization.CultureInfo.InvariantCulture));
        // Keeps reading for as long as the process writes, so its output pipe cannot fill up and
        // block it; a null line ends the loop.
        _ = Task.Run(async () =>
        {
            while (await node.StandardOutput.ReadLineAsync() is { } l) peer._lines.Enqueue(l);
        });
        return peer;
    }

    public string Url(string path, string scheme = "ws", string host = "127.0.0.1") => scheme + "://" + host + ":" + Port + path;

    /// <summary>Waits for a line the peer printed, such as "CLOSED /echo 1005".</summary>
    public bool Printed(string line) => SocketWait.Until(() => _lines.Contains(line));

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public void Dispose()
    {
        try { _node.Kill(); }
        catch (InvalidOperationException) { }
        _node.WaitForExit(5000);
        _node.Dispose();
    }

    private static string? Prepare()
    {
        // Node is checked first because the install is of no use without it; npm runs only when
        // the package file is absent.
        if (!Runs("node", "--version")) return "node is not installed";
        if (File.Exists(Path.Combine(Folder, "node_modules", "ws", "package.json"))) return null;
        if (!Runs("npm", "ci --no-audit --no-fund", Folder)) return "the ws package is not installed and npm ci failed in " + Folder;
        return null;
    }

    private static bool Runs(string file, string args, string? dir = null)
    {
        try
        {
            var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (dir is not null) psi.WorkingDirectory = dir;
            using var p = Process.Start(psi)!;
            // Both streams are drained without awaiting, since a child that fills a redirected
            // pipe would stall until the two-minute limit.
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill();
                return false;
            }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the script is found beside the source
    /// and not in the build output.
    /// </summary>
    private static string Here([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
