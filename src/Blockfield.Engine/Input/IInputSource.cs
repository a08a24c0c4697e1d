namespace Blockfield.Engine.Input;

/// <summary>Where input comes from: the window's keyboard and mouse, or a script in a test.</summary>
public interface IInputSource
{
    /// <summary>Writes into <paramref name="snapshot"/> the state now and the changes since the last call; its events were cleared first.</summary>
    void Poll(InputSnapshot snapshot);

    /// <summary>Locks and hides the cursor (mouse movement is still reported) or frees and shows it.</summary>
    void SetCursorLocked(bool locked);
}
