using Raylib_cs;

namespace Blockfield.Engine.Raylib;
/// <summary>
/// The game's one native window (raylib allows one per process). Opening it also creates the
/// <see cref="Renderer"/> and tries the audio device; <see cref="Dispose"/> frees every GPU
/// resource, shuts audio down and only then closes the window.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Blockfield";
    public const int TargetFps = 60;

    private static RaylibWindow? open;

    private int windowedWidth = DefaultWidth;
    private int windowedHeight = DefaultHeight;
    private bool inFrame;

    private const string NoDisplayMessage =
        "No window could be opened: there is no display or no OpenGL 3.3 driver. " +
        "Set DISPLAY, or run under xvfb-run -a -s \"-screen 0 1280x720x24\".";

    private RaylibWindow(bool hidden)
    {
        // raylib carries on into OpenGL calls after a failed display connection and crashes the
        // process, so a missing display is caught before raylib is asked for a window, and the
        // probe's connection keeps the server from resetting until the window holds its own.
        using (DisplayProbe probe = DisplayProbe.Open() ?? throw new InvalidOperationException(NoDisplayMessage))
        {
            ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
            if (hidden)
            {
                flags |= ConfigFlags.HiddenWindow;
            }

            Raylib_cs.Raylib.SetConfigFlags(flags);
            Raylib_cs.Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
            if (!Raylib_cs.Raylib.IsWindowReady() || !probe.HasCurrentContext())
            {
                // Not closed again: closing frees GPU objects through the missing context.
                throw new InvalidOperationException(NoDisplayMessage);
            }
        }

        // Escape belongs to the game (it opens the pause menu), so no key closes the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        // The vsync hint is ignored by some drivers (Xvfb among them), so the frame rate is also capped here.
        Raylib_cs.Raylib.SetTargetFPS(TargetFps);
        try
        {
            Renderer = new BlockRenderer();
        }
        catch
        {
            Raylib_cs.Raylib.CloseWindow();
            throw;
        }

        Audio = RaylibAudio.Open();
    }

    public BlockRenderer Renderer { get; }

    public RaylibAudio Audio { get; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>True once the player asked to close the window (its close button; never Escape).</summary>
    public bool CloseRequested => IsOpen && Raylib_cs.Raylib.WindowShouldClose();

    public int Width => Raylib_cs.Raylib.GetScreenWidth();

    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    public bool IsFullscreen => Raylib_cs.Raylib.IsWindowFullscreen();

    /// <summary>Opens the window. Throws with a clear message when no display can be opened.</summary>
    public static RaylibWindow Open(bool hidden = false)
    {
        if (open != null)
        {
            throw new InvalidOperationException("The window is already open; raylib has one window per process.");
        }

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        open = new RaylibWindow(hidden);
        return open;
    }

    /// <summary>Starts a frame of drawing into the window; F11 pressed in the last frame toggles fullscreen first.</summary>
    public void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(!IsOpen, this);
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            ToggleFullscreen();
        }

        Raylib_cs.Raylib.BeginDrawing();
        inFrame = true;
    }

    /// <summary>Shows the frame, waits for the frame cap and polls input for the next frame.</summary>
    public void EndFrame()
    {
        if (!inFrame)
        {
            throw new InvalidOperationException("EndFrame without BeginFrame.");
        }

        Raylib_cs.Raylib.EndDrawing();
        inFrame = false;
    }

    /// <summary>Switches between the window and fullscreen at the monitor's size, restoring the window size on return.</summary>
    public void ToggleFullscreen()
    {
        ObjectDisposedException.ThrowIf(!IsOpen, this);
        if (!Raylib_cs.Raylib.IsWindowFullscreen())
        {
            windowedWidth = Width;
            windowedHeight = Height;
            int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
            Raylib_cs.Raylib.SetWindowSize(Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor));
            Raylib_cs.Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib_cs.Raylib.ToggleFullscreen();
            Raylib_cs.Raylib.SetWindowSize(windowedWidth, windowedHeight);
        }
    }

    public void Dispose()
    {
        if (!IsOpen)
        {
            return;
        }

        if (inFrame)
        {
            Raylib_cs.Raylib.EndDrawing();
            inFrame = false;
        }

        Renderer.Dispose();
        Audio.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        IsOpen = false;
        open = null;
    }
}
