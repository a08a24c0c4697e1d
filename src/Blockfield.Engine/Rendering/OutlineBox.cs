using System.Numerics;

namespace Blockfield.Engine.Rendering;

/// <summary>
/// A box drawn as its twelve edges in <see cref="Color"/>, in world units, over the meshes of every
/// camera view. With a <see cref="Halo"/>, a second set of edges in that colour runs beside them,
/// <see cref="HaloMargin"/> further out, so a dark line on a light one shows on any ground.
/// </summary>
public readonly record struct OutlineBox(Vector3 Min, Vector3 Max, Color32 Color, Color32? Halo = null, float HaloMargin = 0f);
