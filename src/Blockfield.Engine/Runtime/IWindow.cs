namespace Blockfield.Engine;

/// <summary>The window the game is shown in.</summary>
public interface IWindow
{
    /// <summary>Drawable width in pixels.</summary>
    int Width { get; }

    int Height { get; }

    string Title { get; set; }

    /// <summary>True once the user (or <see cref="Close"/>) asked the window to close; the host then quits.</summary>
    bool CloseRequested { get; }

    void Close();
}
