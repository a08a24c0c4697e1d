namespace Blockfield.Engine.Rendering;

/// <summary>A renderer that can keep a copy of the picture it shows in the window.</summary>
public interface IScreenCapture
{
    /// <summary>Keeps a copy of the next frame's window picture, interface included.</summary>
    void RequestScreenCapture();

    /// <summary>The picture kept after <see cref="RequestScreenCapture"/> (row 0 at the top), or null when none was kept yet.</summary>
    Color32[]? TakeScreenCapture(out int width, out int height);
}
