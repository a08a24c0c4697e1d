namespace Blockfield.Engine;

/// <summary>Severity of one log entry.</summary>
public enum LogLevel
{
    /// <summary>An ordinary message.</summary>
    Message,
    /// <summary>Something went wrong and the game goes on.</summary>
    Warning,
    /// <summary>A failure.</summary>
    Error,
}

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The game's log. Entries go to every open <see cref="Capture"/> of the current async flow, so
/// that a test sees exactly the lines its own code wrote, and to the current <see cref="Output"/>:
/// the console writers and the log file of the run. A run hands its output in with <see cref="Use"/>
/// on the flow that runs its frames; the threads it starts with that flow (pool tasks, workers)
/// take it along, and those that start without it are handed it (the write-behind thread, the
/// quit signals). Everything else writes to <see cref="Default"/>, the program's own output, so
/// tests that each hand in an output of their own run side by side.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<LogCapture?> currentCapture = new();
    private static readonly AsyncLocal<LogOutput?> flowOutput = new();

    /// <summary>The process's output: the program's console and log file, and where code outside any run's flow writes.</summary>
    public static LogOutput Default { get; } = new();

    /// <summary>The output of this flow: the one handed in with <see cref="Use"/>, else <see cref="Default"/>.</summary>
    public static LogOutput Output => flowOutput.Value ?? Default;

    /// <summary>
    /// The switch for ordinary messages of the current <see cref="Output"/> (the privacy notice
    /// turns it off): when false no message reaches the console, and the file keeps only warnings
    /// and errors unless <see cref="LogOutput.MessagesToFile"/>. Captures record everything.
    /// </summary>
    public static bool Enabled
    {
        get => Output.Enabled;
        set => Output.Enabled = value;
    }

    /// <summary>Makes <paramref name="output"/> this flow's output until the returned scope is disposed.</summary>
    public static IDisposable Use(LogOutput output)
    {
        var scope = new OutputScope(flowOutput.Value);
        flowOutput.Value = output;
        return scope;
    }

    /// <summary>Logs a message.</summary>
    public static void Message(string text) => Write(LogLevel.Message, text);

    /// <summary>Logs a warning (written with "Warning: " before it).</summary>
    public static void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Logs an error (written with "Error: " before it).</summary>
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs a failure with its stack trace.</summary>
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    /// <summary>Starts recording the entries written on this async flow until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(currentCapture.Value);
        currentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (currentCapture.Value == capture)
        {
            currentCapture.Value = capture.Outer;
        }
    }

    private static void Write(LogLevel level, string text)
    {
        for (var capture = currentCapture.Value; capture != null; capture = capture.Outer)
        {
            capture.Add(new LogEntry(level, text));
        }

        Output.Write(level, text);
    }

    /// <summary>Puts back the flow's output from before <see cref="Use"/>.</summary>
    private sealed class OutputScope(LogOutput? previous) : IDisposable
    {
        public void Dispose() => flowOutput.Value = previous;
    }
}

/// <summary>The entries recorded since <see cref="Log.Capture"/>; dispose to stop recording.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal LogCapture? Outer { get; }

    /// <summary>Every entry recorded so far, in the order written.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return entries.ToArray();
            }
        }
    }

    /// <summary>The texts of the messages recorded.</summary>
    public IEnumerable<string> Messages => Entries.Where(e => e.Level == LogLevel.Message).Select(e => e.Text);

    /// <summary>The texts of the warnings recorded.</summary>
    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);

    /// <summary>The texts of the errors recorded.</summary>
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    internal void Add(LogEntry entry)
    {
        lock (entries)
        {
            entries.Add(entry);
        }
    }

    /// <summary>Stops recording.</summary>
    public void Dispose() => Log.EndCapture(this);
}
