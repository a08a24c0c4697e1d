namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;

/// <summary>
/// Marks the aimed block: while its object is active, the renderer outlines the cell whose centre
/// the object sits at. Published after every component's per-frame call, so it shows this frame's aim.
/// </summary>
public class BlockHighlight : Component
{
    private const float OUTLINE_MARGIN = 0.002f;

    // The light line runs along and just outside the dark one: the dark shows on bright blocks, the light on dark ones.
    private const float HALO_MARGIN = 0.004f;

    private static readonly Color32 OutlineColor = new(16, 16, 16, 255);
    private static readonly Color32 HaloColor = new(235, 235, 235, 255);

    /// <summary>The cell under the object's position.</summary>
    public Int3 Cell
    {
        get
        {
            var p = Transform.Position;
            return new Int3((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
        }
    }

    /// <summary>
    /// The two-tone outline of a block cell: a thin dark line with a light one beside it, slightly
    /// larger than the cell so the lines are not hidden by the faces they lie on.
    /// </summary>
    public static OutlineBox OutlineOf(Int3 cell)
    {
        var min = new Vector3(cell.x, cell.y, cell.z);
        return new OutlineBox(min - new Vector3(OUTLINE_MARGIN), min + new Vector3(1f + OUTLINE_MARGIN), OutlineColor, HaloColor, HALO_MARGIN);
    }

    /// <summary>Called once per frame after every component's per-frame call.</summary>
    protected override void OnLateFrame()
    {
        Host.RenderView.Outline = OutlineOf(Cell);
    }

    /// <summary>Called when the object is hidden or destroyed: no outline while nothing is aimed at.</summary>
    protected override void OnDisabled()
    {
        Host.RenderView.Outline = null;
    }
}
