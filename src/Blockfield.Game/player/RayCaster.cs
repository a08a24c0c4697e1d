namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;

/// <summary>A ray cast into the scene's colliders: from a point along a direction, at most a length, against the layers of a mask.</summary>
public delegate bool RayCaster(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int layerMask);
