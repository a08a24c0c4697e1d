using System.Runtime.InteropServices;
using Blockfield.Engine;

namespace Blockfield;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the game to quit like the window's close button: the quit calls
/// run at the end of the frame (the world and the settings are saved) and the program exits with
/// its usual code, instead of being ended with everything since the last save lost.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile string? received;

    private QuitSignals(Host host)
    {
        // The handlers run on a thread of the runtime's, without the run's flow: they are handed its log.
        LogOutput log = Log.Output;
        foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // The process is not ended by the signal: the frame loop quits and saves.
                    context.Cancel = true;
                    if (received == null)
                    {
                        received = context.Signal.ToString();
                        using (Log.Use(log))
                        {
                            Log.Message($"Received {received}: saving everything and quitting");
                        }
                    }

                    host.Quit();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // A system without this signal cannot send it either.
            }
        }
    }

    /// <summary>The signal that asked the game to quit, or null.</summary>
    public string? Received => received;

    /// <summary>Starts answering the signals for <paramref name="host"/> until disposed.</summary>
    public static QuitSignals Register(Host host) => new(host);

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in registrations)
        {
            registration.Dispose();
        }

        registrations.Clear();
    }
}
