using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tivoka.Server;

/// <summary>
/// The loopback port of the service that runs inside the game, kept per data folder: the activation
/// and reset letters link to it, so a player who closes the game before opening the letter still finds
/// the service there at the next start. The port is chosen once, stored in DATA/port, and reused while
/// it is free; when another program holds it, a new one is chosen and stored (the outbox page then
/// shows the letters with the current address).
/// </summary>
public static class EmbeddedPort
{
    public const string FileName = "port";

    /// <summary>The port to listen on for <paramref name="dataDir"/> (the service's own data folder).</summary>
    public static int Choose(string dataDir)
    {
        var file = Path.Combine(dataDir, FileName);
        if (Read(file) is { } kept && IsFree(kept))
            return kept;
        var port = FreePort();
        Directory.CreateDirectory(dataDir);
        // Written whole or not at all: a torn file would be read as no port and replaced.
        var temp = file + ".tmp";
        File.WriteAllText(temp, port.ToString(CultureInfo.InvariantCulture));
        File.Move(temp, file, overwrite: true);
        return port;
    }

    private static int? Read(string file)
    {
        try
        {
            return int.TryParse(File.ReadAllText(file).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
                && port is > 1023 and <= IPEndPoint.MaxPort ? port : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
