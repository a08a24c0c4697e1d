namespace Blockfield.Engine.Raylib;

using Blockfield.Engine.Runtime;

/// <summary>The engine's view of the native window: its size, title and close request.</summary>
public sealed class RaylibHostWindow : IWindow
{
    private readonly RaylibWindow window;
    private string title = RaylibWindow.Title;
    private bool closeAsked;
    private int frameCap = RaylibWindow.TargetFps;

    public RaylibHostWindow(RaylibWindow window) => this.window = window;

    public int Width => window.Width;

    public int Height => window.Height;

    public string Title
    {
        get => title;
        set
        {
            title = value;
            Raylib_cs.Raylib.SetWindowTitle(value);
        }
    }

    /// <summary>True once the close button was used or <see cref="Close"/> called; Escape never closes.</summary>
    public bool CloseRequested => closeAsked || window.CloseRequested;

    public bool Fullscreen
    {
        get => window.IsFullscreen;
        set
        {
            if (value != window.IsFullscreen)
            {
                window.ToggleFullscreen();
            }
        }
    }

    public int FrameCap
    {
        get => frameCap;
        set
        {
            frameCap = Math.Max(0, value);
            window.FrameCap = frameCap;
        }
    }

    public void Close() => closeAsked = true;
}
