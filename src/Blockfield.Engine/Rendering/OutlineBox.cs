using System.Numerics;

namespace Blockfield.Engine.Rendering;

/// <summary>A box drawn as its twelve edges in one colour, in world units, over the meshes of every camera view.</summary>
public readonly record struct OutlineBox(Vector3 Min, Vector3 Max, Color32 Color);
