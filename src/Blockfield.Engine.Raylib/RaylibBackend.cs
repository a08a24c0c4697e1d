namespace Blockfield.Engine.Raylib;

using Blockfield.Engine.Hosting;
using Blockfield.Engine.Runtime;

/// <summary>
/// The window backend of a host: the native window with its renderer, keyboard and mouse, sound
/// and the real clock. <see cref="Dispose"/> frees sounds, then every GPU resource, then closes the
/// window, in that order.
/// </summary>
public sealed class RaylibBackend : IDisposable
{
    private readonly bool ownsWindow;

    /// <summary>
    /// A backend on an open window; <paramref name="ownsWindow"/> makes <see cref="Dispose"/> close it.
    /// Without <paramref name="rawButtons"/> the mouse buttons are polled once a frame, as where the
    /// X server has no input extension.
    /// </summary>
    public RaylibBackend(RaylibWindow window, bool ownsWindow, bool rawButtons = true)
    {
        Window = window;
        this.ownsWindow = ownsWindow;
        HostWindow = new RaylibHostWindow(window);
        Renderer = new RaylibRenderer(window);
        Input = new RaylibInput(rawButtons);
        Audio = new RaylibAudioOutput(window.Audio);
        Host = new HostBackend(HostWindow, Renderer, Input, Audio, new RealTimeSource());
    }

    /// <summary>
    /// Runs <paramref name="saveAndExitCode"/> when the connection to the display is lost (the X
    /// server stopped), then ends the process with the code it returns; it must not draw.
    /// </summary>
    public static void OnDisplayLost(Func<int> saveAndExitCode) => DisplayLoss.Watch(saveAndExitCode);

    /// <summary>Opens the window (throws with a clear message when no display answers) and builds the backend on it.</summary>
    public static RaylibBackend Open(bool hidden = false) => new(RaylibWindow.Open(hidden), ownsWindow: true);

    public RaylibWindow Window { get; }

    public RaylibHostWindow HostWindow { get; }

    public RaylibRenderer Renderer { get; }

    public RaylibInput Input { get; }

    public RaylibAudioOutput Audio { get; }

    /// <summary>The pieces for <c>new Host(backend.Host)</c>.</summary>
    public HostBackend Host { get; }

    /// <summary>
    /// Lets <paramref name="host"/>'s interface measure text with the font the window draws it in,
    /// so labels are laid out as they appear. The renderer draws the host's draw list itself.
    /// </summary>
    public void ShareTextMetrics(Blockfield.Engine.Hosting.Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Ui.TextMetrics = Renderer.Ui.TextMetrics;
    }

    public void Dispose()
    {
        if (!Window.IsOpen)
        {
            return;
        }

        Audio.Dispose();
        Input.Dispose();
        Renderer.ReleaseAll();
        if (ownsWindow)
        {
            Window.Dispose();
        }
    }
}
