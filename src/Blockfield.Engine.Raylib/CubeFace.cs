using System.Numerics;

namespace Blockfield.Engine.Raylib;
/// <summary>
/// One face of a cube capture: the direction it looks and the direction that is up in its image.
/// Images are seen from inside the cube, +x on the right of a camera that looks along +z.
/// </summary>
public readonly record struct CubeFace(string Name, Vector3 Forward, Vector3 Up)
{
    /// <summary>The six faces in capture order: right, left, up, down, front, back.</summary>
    public static readonly CubeFace[] All =
    {
        new("right", Vector3.UnitX, Vector3.UnitY),
        new("left", -Vector3.UnitX, Vector3.UnitY),
        new("up", Vector3.UnitY, -Vector3.UnitZ),
        new("down", -Vector3.UnitY, Vector3.UnitZ),
        new("front", Vector3.UnitZ, Vector3.UnitY),
        new("back", -Vector3.UnitZ, Vector3.UnitY),
    };

    /// <summary>The face's right-hand direction in its image.</summary>
    public Vector3 Right => Vector3.Cross(Up, Forward);
}
