namespace Blockfield.Engine.Runtime;

/// <summary>The window the game is shown in.</summary>
public interface IWindow
{
    /// <summary>Drawable width in pixels.</summary>
    int Width { get; }

    /// <summary>Height of the drawing area in pixels.</summary>
    int Height { get; }

    /// <summary>The window's title.</summary>
    string Title { get; set; }

    /// <summary>True once the user (or <see cref="Close"/>) asked the window to close; the host then quits.</summary>
    bool CloseRequested { get; }

    /// <summary>Whether the window covers the whole screen.</summary>
    bool Fullscreen { get; set; }

    /// <summary>The frames per second the frame loop is held to; 0 for no cap.</summary>
    int FrameCap { get; set; }

    /// <summary>Asks the window to close; the host quits at the start of the next frame.</summary>
    void Close();
}
