using System.Numerics;

namespace Blockfield.Engine.Rendering;

/// <summary>
/// A corner of a merged face: its position, colour, the atlas tile's origin (whole tile units)
/// and the repeat coordinate (whole tiles across the face from its lowest corner), whose fraction
/// inside the tile the shader samples.
/// </summary>
public readonly record struct MergedVertex(Vector3 Position, Color32 Color, Int2 Tile, Int2 Repeat);
