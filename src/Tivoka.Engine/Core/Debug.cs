namespace Tivoka.Engine;

public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

/// <summary>The engine's log. Every line goes to <see cref="MessageLogged"/> and to the console sink.</summary>
public static class Debug
{
    /// <summary>Raised for every log line: message, stack trace (may be empty), type.</summary>
    public static event Action<string, string, LogType>? MessageLogged;

    /// <summary>Where lines go besides the event; the console by default, silent in tests when set to null.</summary>
    public static Action<LogType, string>? Sink { get; set; } = static (type, line) =>
    {
        var w = type is LogType.Log ? Console.Out : Console.Error;
        w.WriteLine(line);
    };

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", "");
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", "");
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", Environment.StackTrace);

    public static void LogException(Exception e, Object? context = null)
    {
        var where = context is null ? "" : $" (in {context})";
        Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}{where}", e.StackTrace ?? "");
    }

    public static void Assert(bool condition, string message = "Assertion failed")
    {
        if (!condition) Write(LogType.Assert, message, Environment.StackTrace);
    }

    private static void Write(LogType type, string message, string stack)
    {
        Sink?.Invoke(type, type is LogType.Log ? message : $"{type}: {message}");
        var handlers = MessageLogged;
        if (handlers is null) return;
        try { handlers(message, stack, type); }
        catch (Exception e) { Sink?.Invoke(LogType.Error, $"Log handler failed: {e.Message}"); }
    }
}
