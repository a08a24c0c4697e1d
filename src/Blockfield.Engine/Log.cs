using Blockfield.Engine.Runtime;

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
/// The game's log output. Entries go to the console writers the program hands over with
/// <see cref="UseConsole"/> (unless <see cref="Enabled"/> is off) and to every open
/// <see cref="Capture"/> of the current async flow, so that a test sees exactly the lines its own
/// code wrote.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<LogCapture?> currentCapture = new();
    private static readonly object writeLock = new();

    private static TextWriter? consoleOut;
    private static TextWriter? consoleError;

    /// <summary>When false nothing is written to the console; captures still record.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>
    /// The log file (<c>Storage.LogFile</c>), each line with its UTC time: warnings and errors always
    /// reach it, so a fault can be reported also after the log was turned off; ordinary messages only
    /// while <see cref="Enabled"/> or <see cref="MessagesToFile"/>.
    /// </summary>
    public static TextWriter? File { get; set; }

    /// <summary>When true the file takes ordinary messages also while the console is off (a headless run's whole log).</summary>
    public static bool MessagesToFile { get; set; }

    /// <summary>
    /// The console: messages go to <paramref name="output"/>, warnings and errors to
    /// <paramref name="error"/>. The program hands over its standard streams; without them the log
    /// writes to its file and captures only.
    /// </summary>
    public static void UseConsole(TextWriter? output, TextWriter? error)
    {
        lock (writeLock)
        {
            consoleOut = output;
            consoleError = error;
        }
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

    /// <summary>
    /// Writes a line to <see cref="File"/>. A log file that cannot be written (a full disk, a folder
    /// gone) is dropped for standard error, once and with the reason, so the game goes on and its log
    /// is not lost. Called under the write lock.
    /// </summary>
    private static void WriteToFile(string line)
    {
        TextWriter? file = File;
        if (file == null)
        {
            return;
        }

        try
        {
            file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // Without a console error stream the lines still reach the captures.
            File = consoleError;
            consoleError?.WriteLine("Warning: the log file cannot be written (" + e.Message + "); the log goes to standard error");
            consoleError?.WriteLine(line);
        }
    }

    private static void Write(LogLevel level, string text)
    {
        for (var capture = currentCapture.Value; capture != null; capture = capture.Outer)
        {
            capture.Add(new LogEntry(level, text));
        }

        bool toFile = File != null && (level != LogLevel.Message || Enabled || MessagesToFile);
        if (!Enabled && !toFile)
        {
            return;
        }

        string line = level switch
        {
            LogLevel.Warning => "Warning: " + text,
            LogLevel.Error => "Error: " + text,
            _ => text,
        };
        lock (writeLock)
        {
            if (Enabled)
            {
                (level == LogLevel.Message ? consoleOut : consoleError)?.WriteLine(line);
            }

            if (toFile)
            {
                WriteToFile(SystemClock.Instance.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", System.Globalization.CultureInfo.InvariantCulture) + line);
            }
        }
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
