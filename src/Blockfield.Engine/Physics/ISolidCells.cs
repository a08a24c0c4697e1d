namespace Blockfield.Engine.Physics;

/// <summary>
/// A grid of unit cells that bodies must never overlap: cell (x, y, z) fills x..x+1, y..y+1,
/// z..z+1. A block world answers from its blocks, so the physics knows what is solid inside a
/// shape whose mesh has only outer faces.
/// </summary>
public interface ISolidCells
{
    /// <summary>Whether cell (x, y, z) is solid; false where nothing is known. Called on the main thread, several times per step: it must not allocate.</summary>
    bool IsSolid(int x, int y, int z);
}
