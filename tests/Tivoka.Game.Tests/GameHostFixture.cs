/*
 * Sets up and tears down one headless game per test around process-wide state: the game's statics
 * are reset before the host is built and again after it is disposed, while log messages go to a
 * list that tests search.
 */
using Tivoka.Engine;
using Tivoka.Engine.Testing;

namespace Tivoka.Game.Tests;

/// <summary>A headless host with the game's statics cleared and every log line recorded.</summary>
public class GameHostFixture : IDisposable
{
    private readonly Action<LogType, string>? _sink;

    public GameHostFixture(ScriptedHttpTransport? http = null, Tivoka.Engine.Platform.IHttpTransport? transport = null)
    {
        GameStatics.Reset();
        // When a separate transport is passed, the host uses that one and Http sees none of its
        // traffic.
        Http = http ?? new ScriptedHttpTransport();
        H = new HeadlessHost(http: transport ?? Http);
        _sink = Debug.Sink;
        Debug.Sink = null;
        Debug.MessageLogged += Record;
    }

    public HeadlessHost H { get; }
    public ScriptedHttpTransport Http { get; }
    public List<(LogType Type, string Message)> Logs { get; } = new();

    public bool Logged(string part) => Logs.Any(l => l.Message.Contains(part, StringComparison.Ordinal));

    private void Record(string message, string stack, LogType type) => Logs.Add((type, message));

    public virtual void Dispose()
    {
        // Debug is static, so a handler left attached would keep recording later tests' messages
        // into this fixture.
        Debug.MessageLogged -= Record;
        Debug.Sink = _sink;
        H.Dispose();
        GameStatics.Reset();
        GC.SuppressFinalize(this);
    }
}
