namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.World;

/// <summary>
/// The player's spawn part: where the player is put when the game starts (on the highest face under
/// them once start-up is over and the ground is built, or back at a saved place if the body fits
/// there) and again when they fall below the world; the body waits frozen meanwhile.
/// </summary>
internal sealed class PlayerSpawn(Player player)
{
    /// <summary>The ray that finds the ground starts above the build limit.</summary>
    private const float GROUND_RAY_START = 260f;

    /// <summary>Gap left between the feet and the ground when the player is placed.</summary>
    private const float GROUND_GAP = 0.01f;

    // Frozen from the start of a game until start-up has ended and the player stands on built ground.
    private bool awaitingGround;

    /// <summary>True while the body waits frozen for built ground under it.</summary>
    public bool AwaitingGround => awaitingGround;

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
    public void ReturnTo(Vector3 position, float pitch, float yaw, Player.State mode)
    {
        player.Transform.Position = position;
        player.euler = new Vector3(Math.Clamp(pitch, -Player.PITCH_LIMIT, Player.PITCH_LIMIT), yaw, 0f);
        player.cameraRotation = Angles.FromEuler(player.euler);
        player.cameraPosition = position + Player.EYE_OFFSET;
        player.state = mode;
        returning = true;
    }

    /// <summary>The spawn is decided in the first frame, once every component has begun.</summary>
    public void BeginSpawn() => spawnUndecided = true;

    /// <summary>
    /// Whether the body's box at <paramref name="position"/> holds no block: null while a chunk it
    /// overlaps is not shown (nothing can be said yet), or where there is no world to ask.
    /// </summary>
    private bool? BodyFitsAt(Vector3 position)
    {
        if (player.setup.world is not IWorldBlocks world || !ChunkBuiltBelow())
        {
            return null;
        }

        BodyBox box = player.setup.myRigidbody.Body.Box;
        Vector3 low = position + box.Center - (box.Size * 0.5f);
        Vector3 high = position + box.Center + (box.Size * 0.5f);

        // Below the bottom of the world there is nothing to stand on, ever.
        if (low.Y < 0f)
        {
            return false;
        }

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
    /// Whether the chunk under the player is built (shown, with its collider); until it is the body
    /// waits frozen instead of falling into a chunk that is not there. A built column with a hole
    /// dug through its bottom counts as built: the player falls through it and is put back on top
    /// (<see cref="ComeBackFromBelow"/>).
    /// </summary>
    public bool ChunkBuiltBelow() =>
        player.setup.world is not IBuiltColumns world || world.IsBuiltAt((int)MathF.Floor(player.Position.X), (int)MathF.Floor(player.Position.Z));

    /// <summary>Columns around the player's own that a player fallen out of an empty column may be put on.</summary>
    private const int NEAREST_COLUMN_REACH = 4;

    /// <summary>
    /// The top of the nearest column (in rings around the player's) that has a block, the highest
    /// of the nearest ring; <paramref name="place"/> moves to its middle. False when none within
    /// <see cref="NEAREST_COLUMN_REACH"/> has a collider.
    /// </summary>
    private bool NearestColumnTop(ref Vector3 place, out float top)
    {
        int x0 = (int)MathF.Floor(place.X), z0 = (int)MathF.Floor(place.Z);
        top = float.NegativeInfinity;
        for (int ring = 1; ring <= NEAREST_COLUMN_REACH; ring++)
        {
            int bestX = 0, bestZ = 0;
            for (int dx = -ring; dx <= ring; dx++)
            {
                for (int dz = -ring; dz <= ring; dz++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != ring)
                    {
                        continue;
                    }

                    var from = new Vector3(x0 + dx + 0.5f, GROUND_RAY_START, z0 + dz + 0.5f);
                    if (player.CastRay(from, -Vector3.UnitY, out RayHit ground, GROUND_RAY_START + 1f, PhysicsWorld.AllLayersExcept(Player.playerLayer)) && ground.point.Y > top)
                    {
                        top = ground.point.Y;
                        bestX = x0 + dx;
                        bestZ = z0 + dz;
                    }
                }
            }

            if (top > float.NegativeInfinity)
            {
                place = new Vector3(bestX + 0.5f, place.Y, bestZ + 0.5f);
                return true;
            }
        }

        return false;
    }

    /// <summary>Height of the bottom of the body's box.</summary>
    private float Feet
    {
        get
        {
            BodyBox box = player.setup.myRigidbody.Body.Box;
            return player.Position.Y + box.Center.Y - (box.Size.Y * 0.5f);
        }
    }

    /// <summary>
    /// A player whose feet went below the bottom of the world (the bedrock dug out under them) is
    /// put on top of their column's highest block in the same frame, with no speed; while that
    /// column has no collider yet, the body waits frozen for it as at the start. The spectator, who
    /// flies through everything, may go below.
    /// </summary>
    public void ComeBackFromBelow()
    {
        if (awaitingGround || spawnUndecided || player.state == Player.State.Spectator || !(Feet < 0f))
        {
            return;
        }

        Log.Message($"The player fell below the world at {player.Position}; back on top of the column");
        if (!PutOnHighestFace())
        {
            awaitingGround = true;
        }
    }

    /// <summary>
    /// Once start-up is over, puts the feet on the highest face beneath the player and locks the
    /// cursor for play. While that column has no collider yet (its chunk is not built) the body
    /// stays frozen, so it never falls into a chunk that is not there.
    /// </summary>
    public void UpdateSpawn(bool startup)
    {
        if (spawnUndecided)
        {
            spawnUndecided = false;
            awaitingGround = player.Driver() != null;
        }

        if (!awaitingGround || startup)
        {
            return;
        }

        if (returning)
        {
            bool? fits = BodyFitsAt(player.Position);
            if (fits == null)
            {
                // The chunks under the body are not built yet.
                return;
            }

            returning = false;
            if (fits == true)
            {
                player.setup.myRigidbody.Velocity = Vector3.Zero;
                player.cameraPosition = player.Position + Player.EYE_OFFSET;
                awaitingGround = false;
                player.Input.CursorLocked = true;
                return;
            }
        }

        if (PutOnHighestFace())
        {
            awaitingGround = false;
            player.Input.CursorLocked = true;
        }
    }

    /// <summary>
    /// Puts the feet on the highest face beneath the box, at rest, the camera at the eye; false,
    /// and nothing changed, while the column under the middle of the box has no collider yet.
    /// </summary>
    private bool PutOnHighestFace()
    {
        // The highest face under any corner of the box, so a box over two columns stands on the higher.
        Vector3 p = player.Position;
        BodyBox box = player.setup.myRigidbody.Body.Box;
        Vector3 half = box.Size * 0.5f;
        float groundY = float.NegativeInfinity;
        for (int corner = 0; corner < 5; corner++)
        {
            float dx = corner == 4 ? 0f : (corner & 1) == 0 ? -half.X : half.X;
            float dz = corner == 4 ? 0f : (corner & 2) == 0 ? -half.Z : half.Z;
            var from = new Vector3(p.X + box.Center.X + dx, GROUND_RAY_START, p.Z + box.Center.Z + dz);
            if (player.CastRay(from, -Vector3.UnitY, out RayHit ground, GROUND_RAY_START + 1f, PhysicsWorld.AllLayersExcept(Player.playerLayer)))
            {
                groundY = MathF.Max(groundY, ground.point.Y);
            }
            else if (corner == 4 && !ChunkBuiltBelow())
            {
                // Nothing under the middle yet: its chunk is not built.
                return false;
            }
        }

        // A column dug out down through its bottom has no block left: the nearest one that has.
        if (groundY == float.NegativeInfinity && !NearestColumnTop(ref p, out groundY))
        {
            return false;
        }

        float feetBelowPosition = (box.Size.Y * 0.5f) - box.Center.Y;
        player.Transform.Position = new Vector3(p.X, groundY + feetBelowPosition + GROUND_GAP, p.Z);
        player.setup.myRigidbody.Velocity = Vector3.Zero;
        player.cameraPosition = player.Position + Player.EYE_OFFSET;
        return true;
    }
}
