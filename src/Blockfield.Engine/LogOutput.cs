using Blockfield.Engine.Runtime;

namespace Blockfield.Engine;

/// <summary>
/// Where one run's log lines go: the console writers it is handed (<see cref="UseConsole"/>) and
/// its log file (<see cref="File"/>). <see cref="Log"/> writes to the output of the current flow.
/// </summary>
public sealed class LogOutput
{
    private readonly object writeLock = new();
    private TextWriter? consoleOut;
    private TextWriter? consoleError;
    private TextWriter? file;

    /// <summary>When false nothing is written to the console, and messages reach the file only with <see cref="MessagesToFile"/>.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// The log file (<c>Storage.LogFile</c>), each line with its UTC time: warnings and errors always
    /// reach it, so a fault can be reported also after the log was turned off; ordinary messages only
    /// while <see cref="Enabled"/> or <see cref="MessagesToFile"/>.
    /// </summary>
    public TextWriter? File
    {
        get => Volatile.Read(ref file);
        set => Volatile.Write(ref file, value);
    }

    /// <summary>When true the file takes ordinary messages also while the console is off (a headless run's whole log).</summary>
    public bool MessagesToFile { get; set; }

    /// <summary>
    /// The console: messages go to <paramref name="output"/>, warnings and errors to
    /// <paramref name="error"/>. The program hands over its standard streams; without them the log
    /// writes to its file and captures only.
    /// </summary>
    public void UseConsole(TextWriter? output, TextWriter? error)
    {
        lock (writeLock)
        {
            consoleOut = output;
            consoleError = error;
        }
    }

    internal void Write(LogLevel level, string text)
    {
        bool enabled = Enabled;
        bool toFile = File != null && (level != LogLevel.Message || enabled || MessagesToFile);
        if (!enabled && !toFile)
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
            if (enabled)
            {
                (level == LogLevel.Message ? consoleOut : consoleError)?.WriteLine(line);
            }

            if (toFile)
            {
                WriteToFile(SystemClock.Instance.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", System.Globalization.CultureInfo.InvariantCulture) + line);
            }
        }
    }

    /// <summary>
    /// Writes a line to <see cref="File"/>. A log file that cannot be written (a full disk, a folder
    /// gone) is dropped for standard error, once and with the reason, so the game goes on and its log
    /// is not lost. Called under the write lock.
    /// </summary>
    private void WriteToFile(string line)
    {
        TextWriter? target = File;
        if (target == null)
        {
            return;
        }

        try
        {
            target.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // Without a console error stream the lines still reach the captures.
            File = consoleError;
            consoleError?.WriteLine("Warning: the log file cannot be written (" + e.Message + "); the log goes to standard error");
            consoleError?.WriteLine(line);
        }
    }
}
