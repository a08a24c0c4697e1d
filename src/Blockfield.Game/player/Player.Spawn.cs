namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.World;

public sealed partial class Player
{
    /// <summary>The ray that finds the ground starts above the build limit.</summary>
    private const float GROUND_RAY_START = 260f;

    /// <summary>Gap left between the feet and the ground when the player is placed.</summary>
    private const float GROUND_GAP = 0.01f;

    // Frozen from the start of a game until start-up has ended and the player stands on built ground.
    private bool awaitingGround;

    // Whether a game drives this scene is asked in the first frame, once every component has begun.
    private bool spawnUndecided;

    // A place the player left the world at, to come back to once its ground is built.
    private bool returning;

    /// <summary>True once the player has been put on built ground (or the scene has no game to wait for).</summary>
    public bool HasSpawned => !spawnUndecided && !awaitingGround;

    /// <summary>
    /// Puts the player back where a saved game left them: position, look and movement mode. Called
    /// before the scene's first frame. Once start-up is over and the ground there is built, the
    /// player stays at that place if the body fits there; if a block fills it now, the feet go on
    /// the highest face of that column instead, so the player never starts inside a block.
    /// </summary>
    public void ReturnTo(Vector3 position, float pitch, float yaw, State mode)
    {
        Transform.Position = position;
        euler = new Vector3(Math.Clamp(pitch, -PITCH_LIMIT, PITCH_LIMIT), yaw, 0f);
        cameraRotation = Angles.FromEuler(euler);
        cameraPosition = position + EYE_OFFSET;
        state = mode;
        returning = true;
    }

    private void BeginSpawn() => spawnUndecided = true;

    /// <summary>
    /// Whether the body's box at <paramref name="position"/> holds no block: null while a chunk it
    /// overlaps is not shown (nothing can be said yet), or where there is no world to ask.
    /// </summary>
    private bool? BodyFitsAt(Vector3 position)
    {
        if (setup.world is not IWorldBlocks world || !HasGroundBelow())
        {
            return null;
        }

        BodyBox box = setup.myRigidbody.Body.Box;
        Vector3 low = position + box.Center - (box.Size * 0.5f);
        Vector3 high = position + box.Center + (box.Size * 0.5f);
        try
        {
            for (int x = (int)MathF.Floor(low.X); x < high.X; x++)
            {
                for (int y = (int)MathF.Floor(low.Y); y < high.Y; y++)
                {
                    for (int z = (int)MathF.Floor(low.Z); z < high.Z; z++)
                    {
                        // Above and below the build limit there are no blocks to be inside of.
                        if (y is >= 0 and < 256 && world.GetBlock(x, y, z) != BlockTypes.AIR)
                        {
                            return false;
                        }
                    }
                }
            }
        }
        catch (InvalidOperationException)
        {
            return null;
        }

        return true;
    }

    /// <summary>
    /// Whether a collider lies somewhere below the player. Terrain has no holes through the
    /// bottom, so nothing below means the chunk there is not built yet; the body then waits
    /// frozen instead of falling out of the world.
    /// </summary>
    private bool HasGroundBelow() =>
        this.CastRay(Position, -Vector3.UnitY, out _, GROUND_RAY_START + Position.Y, PhysicsWorld.AllLayersExcept(playerLayer));

    /// <summary>
    /// Once start-up is over, puts the feet on the highest face beneath the player and locks the
    /// cursor for play. While that column has no collider yet (its chunk is not built) the body
    /// stays frozen, so it never falls into a chunk that is not there.
    /// </summary>
    private void UpdateSpawn(bool startup)
    {
        if (spawnUndecided)
        {
            spawnUndecided = false;
            awaitingGround = Driver() != null;
        }

        if (!awaitingGround || startup)
        {
            return;
        }

        if (returning)
        {
            bool? fits = BodyFitsAt(Position);
            if (fits == null)
            {
                // The chunks under the body are not built yet.
                return;
            }

            returning = false;
            if (fits == true)
            {
                setup.myRigidbody.Velocity = Vector3.Zero;
                cameraPosition = Position + EYE_OFFSET;
                awaitingGround = false;
                Input.CursorLocked = true;
                return;
            }
        }

        // The highest face under any corner of the box, so a box over two columns stands on the higher.
        Vector3 p = Position;
        BodyBox box = setup.myRigidbody.Body.Box;
        Vector3 half = box.Size * 0.5f;
        float groundY = float.NegativeInfinity;
        for (int corner = 0; corner < 5; corner++)
        {
            float dx = corner == 4 ? 0f : (corner & 1) == 0 ? -half.X : half.X;
            float dz = corner == 4 ? 0f : (corner & 2) == 0 ? -half.Z : half.Z;
            var from = new Vector3(p.X + box.Center.X + dx, GROUND_RAY_START, p.Z + box.Center.Z + dz);
            if (this.CastRay(from, -Vector3.UnitY, out RayHit ground, GROUND_RAY_START + 1f, PhysicsWorld.AllLayersExcept(playerLayer)))
            {
                groundY = MathF.Max(groundY, ground.point.Y);
            }
            else if (corner == 4)
            {
                // Nothing under the middle yet: its chunk is not built.
                return;
            }
        }

        float feetBelowPosition = (box.Size.Y * 0.5f) - box.Center.Y;
        Transform.Position = new Vector3(p.X, groundY + feetBelowPosition + GROUND_GAP, p.Z);
        setup.myRigidbody.Velocity = Vector3.Zero;
        cameraPosition = Position + EYE_OFFSET;
        awaitingGround = false;
        Input.CursorLocked = true;
    }
}
