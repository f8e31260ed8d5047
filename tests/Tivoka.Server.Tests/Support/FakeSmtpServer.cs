using System.Net;
using System.Net.Sockets;
using System.Text;
using MimeKit;

namespace Tivoka.Server.Tests.Support;

/// <summary>
/// A plain SMTP server on 127.0.0.1 that speaks just what MailKit sends (greeting, EHLO, MAIL FROM,
/// RCPT TO, DATA, QUIT; no STARTTLS offered) and keeps the messages it accepts. It can hold every
/// connection before its greeting until <see cref="Release"/>, and turn away the first connections.
/// Stops after <see cref="Lifetime"/> at the latest, so a stuck client cannot hang the test run.
/// </summary>
public sealed class FakeSmtpServer : IAsyncDisposable
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(60);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new(Lifetime);
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _loop;
    private readonly List<Task> _sessions = [];
    private readonly string? _rcptReply;
    private int _refuseConnections;
    private int _connections;

    /// <param name="rcptReply">Answer to RCPT TO other than acceptance, for example a 550 refusal.</param>
    /// <param name="hold">Greets no connection until <see cref="Release"/>.</param>
    /// <param name="refuseConnections">How many of the first connections are greeted with "421" and closed.</param>
    public FakeSmtpServer(string? rcptReply = null, bool hold = false, int refuseConnections = 0)
    {
        _rcptReply = rcptReply;
        _refuseConnections = refuseConnections;
        if (!hold)
            _released.SetResult();
        _listener.Start();
        _loop = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Connections accepted so far, held ones included.</summary>
    public int Connections => Volatile.Read(ref _connections);

    public List<(string From, List<string> To, MimeMessage Message)> Received { get; } = [];

    public int ReceivedCount
    {
        get
        {
            lock (Received)
                return Received.Count;
        }
    }

    public void Release() => _released.TrySetResult();

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                Interlocked.Increment(ref _connections);
                lock (_sessions)
                    _sessions.Add(SessionAsync(client));
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task SessionAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                await _released.Task.WaitAsync(_stop.Token);
                await ServeAsync(client.GetStream());
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away (a service that stopped), or the server is stopping.
            }
        }
    }

    private async Task ServeAsync(NetworkStream stream)
    {
        using var reader = new StreamReader(stream, Encoding.ASCII);
        await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        if (Interlocked.Decrement(ref _refuseConnections) >= 0)
        {
            await writer.WriteLineAsync("421 fake.test busy, try again later");
            return;
        }
        await writer.WriteLineAsync("220 fake.test ESMTP");
        string from = "";
        var to = new List<string>();
        while (await reader.ReadLineAsync(_stop.Token) is { } line)
        {
            var verb = line.Split(' ', 2)[0].ToUpperInvariant();
            switch (verb)
            {
                case "EHLO":
                    await writer.WriteLineAsync("250-fake.test\r\n250 8BITMIME");
                    break;
                case "MAIL":
                    (from, to) = (Address(line), []);
                    await writer.WriteLineAsync("250 OK");
                    break;
                case "RCPT" when _rcptReply is not null:
                    await writer.WriteLineAsync(_rcptReply);
                    break;
                case "RCPT":
                    to.Add(Address(line));
                    await writer.WriteLineAsync("250 OK");
                    break;
                case "DATA":
                    await writer.WriteLineAsync("354 End with <CRLF>.<CRLF>");
                    var data = new StringBuilder();
                    while (await reader.ReadLineAsync(_stop.Token) is { } dataLine && dataLine != ".")
                        data.Append(dataLine.StartsWith('.') ? dataLine[1..] : dataLine).Append("\r\n");
                    using (var raw = new MemoryStream(Encoding.ASCII.GetBytes(data.ToString())))
                        lock (Received)
                            Received.Add((from, to, MimeMessage.Load(raw)));
                    await writer.WriteLineAsync("250 Queued");
                    break;
                case "RSET":
                    await writer.WriteLineAsync("250 OK");
                    break;
                case "QUIT":
                    await writer.WriteLineAsync("221 Bye");
                    return;
                default:
                    await writer.WriteLineAsync("502 Not implemented");
                    break;
            }
        }
    }

    /// <summary>The &lt;path&gt; of MAIL FROM or RCPT TO, without parameters such as BODY=8BITMIME.</summary>
    private static string Address(string line)
    {
        var start = line.IndexOf('<');
        return start < 0 ? line : line[start..(line.IndexOf('>', start) + 1)];
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        await _loop;
        Task[] sessions;
        lock (_sessions)
            sessions = [.. _sessions];
        await Task.WhenAll(sessions);
        _stop.Dispose();
    }
}
