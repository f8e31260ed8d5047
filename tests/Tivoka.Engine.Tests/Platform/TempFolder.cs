/*
 * Disposable helpers that keep a test's side effects to itself: one owns a temporary folder, the
 * other takes over the global log for as long as it lives.
 */
namespace Tivoka.Engine.Tests.Platform;

/// <summary>A fresh folder under the system temp folder, deleted afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("tivoka-test-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still held open must not fail the test, so I/O errors leave the folder behind.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Collects warnings while alive and keeps the console quiet.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the sink that was set
    /// before it is replaced by null.
    /// </summary>
    private readonly Action<LogType, string>? _sink = Debug.Sink;

    public LogCapture()
    {
        Debug.Sink = null;
        Debug.MessageLogged += OnLog;
    }

    public List<(LogType Type, string Message)> Lines { get; } = new();

    public IEnumerable<string> Warnings => Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    private void OnLog(string message, string stack, LogType type) => Lines.Add((type, message));

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Debug.Sink = _sink;
    }
}
