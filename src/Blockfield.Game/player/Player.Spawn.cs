using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Game;

public sealed partial class Player
{
    /// <summary>The ray that finds the ground starts above the build limit.</summary>
    private const float GROUND_RAY_START = 260f;

    /// <summary>Gap left between the feet and the ground when the player is placed.</summary>
    private const float GROUND_GAP = 0.01f;

    // Frozen from the start of a game until start-up has ended and the player stands on built ground.
    private bool awaitingGround;

    private void BeginSpawn() => awaitingGround = Driver() != null;

    /// <summary>
    /// Whether a collider lies somewhere below the player. Terrain has no holes through the
    /// bottom, so nothing below means the chunk there is not built yet; the body then waits
    /// frozen instead of falling out of the world.
    /// </summary>
    private bool HasGroundBelow() =>
        this.CastRay(position, -Vector3.UnitY, out _, GROUND_RAY_START + position.Y, PhysicsWorld.AllLayersExcept(playerLayer));

    /// <summary>
    /// Once start-up is over, puts the feet on the highest face beneath the player and locks the
    /// cursor for play. While that column has no collider yet (its chunk is not built) the body
    /// stays frozen, so it never falls into a chunk that is not there.
    /// </summary>
    private void UpdateSpawn(bool startup)
    {
        if (!awaitingGround || startup)
        {
            return;
        }

        Vector3 p = position;
        var from = new Vector3(p.X, GROUND_RAY_START, p.Z);
        if (!this.CastRay(from, -Vector3.UnitY, out RayHit ground, GROUND_RAY_START + 1f, PhysicsWorld.AllLayersExcept(playerLayer)))
        {
            return;
        }

        BodyBox box = setup.myRigidbody.Body.Box;
        float feetBelowPosition = (box.Size.Y * 0.5f) - box.Center.Y;
        Transform.Position = new Vector3(p.X, ground.point.Y + feetBelowPosition + GROUND_GAP, p.Z);
        setup.myRigidbody.Velocity = Vector3.Zero;
        cameraPosition = position + EYE_OFFSET;
        awaitingGround = false;
        Input.CursorLocked = true;
    }
}
