/*
 * Turns a message, a level and an optional engine object into one entry, gives it to the live
 * captures and then to a replaceable sink. Info, Warning and Error all go through Write, which
 * takes just the object's name, so an entry does not keep the object alive. A capture joins the
 * shared list in Log.Capture and receives entries until its Dispose takes it out again. One lock
 * guards that list and each capture locks its own entries; Write takes them in that order.
 */
namespace Dyvo.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, string? Context);

/// <summary>
/// The engine log. Messages are kept verbatim (callers put the object's name in the text where their format asks
/// for it); the context object is reported beside the message. Tests capture entries with <see cref="Capture"/>.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();

    /// <summary>Where entries go besides captures; console by default, null to silence.</summary>
    public static Action<LogEntry>? Sink { get; set; } = WriteToConsole;

    public static void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, string message, EngineObject? context)
    {
        var entry = new LogEntry(level, message, context?.Name);
        Action<LogEntry>? sink;
        lock (Gate)
        {
            foreach (var capture in Captures) capture.Add(entry);
            sink = Sink;
        }
        // Runs after the lock is released, so a slow sink does not hold up other threads that log.
        sink?.Invoke(entry);
    }

    /// <summary>Collects every entry written until disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (Gate) Captures.Add(capture);
        return capture;
    }

    internal static void Release(LogCapture capture)
    {
        lock (Gate) Captures.Remove(capture);
    }

    private static void WriteToConsole(LogEntry e)
    {
        string prefix = e.Level switch { LogLevel.Warning => "[Warning] ", LogLevel.Error => "[Error] ", _ => "" };
        // An Error "No path" with context "Car" prints "[Error] No path (Car)"; only a null
        // context drops the brackets.
        string line = e.Context is null ? prefix + e.Message : $"{prefix}{e.Message} ({e.Context})";
        if (e.Level == LogLevel.Info) Console.Out.WriteLine(line); else Console.Error.WriteLine(line);
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();

    /// <summary>
    /// Hands out a copy made under the lock, so a caller can loop over it while other threads log.
    /// Each read copies the whole list.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public bool Contains(string text, LogLevel? level = null) =>
        Entries.Any(e => (level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));

    internal void Add(LogEntry entry) { lock (_entries) _entries.Add(entry); }

    public void Clear() { lock (_entries) _entries.Clear(); }

    /// <summary>
    /// Stops the collecting only: the entries stay readable, and a second call finds nothing to
    /// remove.
    /// </summary>
    public void Dispose() => Log.Release(this);
}
