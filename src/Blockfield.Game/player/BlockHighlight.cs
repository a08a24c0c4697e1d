namespace Blockfield.Game.Player;

using Blockfield.Engine;

/// <summary>
/// Marks the aimed block: while its object is active, the renderer outlines the cell whose centre
/// the object sits at. Published after every component's per-frame call, so it shows this frame's aim.
/// </summary>
public class BlockHighlight : Component
{
    /// <summary>The cell under the object's position.</summary>
    public Int3 Cell
    {
        get
        {
            var p = Transform.Position;
            return new Int3((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
        }
    }

    /// <summary>Called once per frame after every component's per-frame call.</summary>
    protected override void OnLateFrame()
    {
        Host.RenderView.HighlightedBlock = Cell;
    }

    /// <summary>Called when the object is hidden or destroyed: no outline while nothing is aimed at.</summary>
    protected override void OnDisabled()
    {
        Host.RenderView.HighlightedBlock = null;
    }
}
