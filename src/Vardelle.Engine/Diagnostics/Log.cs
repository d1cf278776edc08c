namespace Vardelle.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);

/// <summary>
/// The debug log: developer-only lines at three levels. Sinks are the console, an optional
/// file in the data folder, and any number of captures (tests use those).
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static readonly List<Action<LogEntry>> sinks = new();
    private static StreamWriter? file;

    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message) => Write(level, message, WriteToConsole);

    /// <summary>Writes a line; with console false it goes to the file and the captures only (other programs' chatter).</summary>
    public static void Write(LogLevel level, string message, bool console)
    {
        var entry = new LogEntry(DateTime.Now, level, message);
        Action<LogEntry>[] targets;
        lock (gate)
        {
            targets = sinks.ToArray();
            if (file != null)
            {
                file.WriteLine(Format(entry));
                file.Flush();
            }
        }
        if (console)
        {
            var line = Format(entry);
            if (level == LogLevel.Info) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        }
        foreach (var sink in targets) sink(entry);
    }

    public static string Format(LogEntry e) =>
        $"{e.Time:yyyy-MM-dd HH:mm:ss.fff} {e.Level.ToString().ToUpperInvariant(),-7} {e.Message}";

    /// <summary>Appends every line to a file (created with its folder); replaces an earlier file sink.</summary>
    public static void OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        lock (gate)
        {
            file?.Dispose();
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (gate) sinks.Add(sink);
        return new Removal(() => { lock (gate) sinks.Remove(sink); });
    }

    /// <summary>Collects every line written until disposed.</summary>
    public static LogCapture Capture() => new();

    private sealed class Removal(Action undo) : IDisposable
    {
        private Action? undo = undo;
        public void Dispose() { undo?.Invoke(); undo = null; }
    }
}

public sealed class LogCapture : IDisposable
{
    // The captures open on the current flow of execution, innermost first. A line written on a flow that
    // has captures of its own belongs to those: tests running side by side don't see each other's lines.
    private static readonly AsyncLocal<LogCapture?> innermost = new();

    private readonly List<LogEntry> entries = new();
    private readonly IDisposable registration;
    private readonly LogCapture? outer;

    internal LogCapture()
    {
        outer = innermost.Value;
        innermost.Value = this;
        registration = Log.AddSink(e =>
        {
            if (!Concerns(innermost.Value)) return;
            lock (entries) entries.Add(e);
        });
    }

    /// <summary>
    /// A line written where a capture is open concerns only those open there. One written where none is open
    /// concerns every capture, unless an app's world runs there: that line is the other app's.
    /// </summary>
    private bool Concerns(LogCapture? open)
    {
        if (open == null) return World.Current == null;
        for (var c = open; c != null; c = c.outer)
            if (c == this) return true;
        return false;
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }

    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public int Count(LogLevel level, string startsWith) =>
        Entries.Count(e => e.Level == level && e.Message.StartsWith(startsWith, StringComparison.Ordinal));

    public void Dispose()
    {
        registration.Dispose();
        if (innermost.Value == this) innermost.Value = outer;
    }
}
