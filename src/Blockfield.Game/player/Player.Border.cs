namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.World;

public sealed partial class Player
{
    /// <summary>The last position within the border, where a position that is not a number goes back to.</summary>
    private Vector3 lastGoodPosition;

    private bool atBorder;

    /// <summary>
    /// Keeps the player inside the world after the frame's movement: past the border the body is put
    /// back on it, its outward speed taken away, and the player told (once per visit of the border);
    /// a position that is not a number (a broken step or a bad value from outside) is refused and the
    /// player goes back to the last good one.
    /// </summary>
    private void KeepWithinBorder()
    {
        Vector3 p = Transform.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
        {
            Log.Warning($"The player's position {p} is not a number; back to {lastGoodPosition}");
            Transform.Position = lastGoodPosition;
            setup.myRigidbody.Velocity = Vector3.Zero;
            return;
        }

        if (WorldBorder.Contains(p))
        {
            lastGoodPosition = p;

            // A step back from the border ends the visit: the next arrival is told again.
            if (atBorder && MathF.Abs(p.X) < WorldBorder.LIMIT - 1f && MathF.Abs(p.Z) < WorldBorder.LIMIT - 1f)
            {
                atBorder = false;
            }

            return;
        }

        Vector3 inside = WorldBorder.Clamp(p);
        Transform.Position = inside;
        lastGoodPosition = inside;
        Vector3 v = setup.myRigidbody.Velocity;
        if (MathF.Abs(p.X) > WorldBorder.LIMIT)
        {
            v.X = 0f;
        }

        if (MathF.Abs(p.Z) > WorldBorder.LIMIT)
        {
            v.Z = 0f;
        }

        setup.myRigidbody.Velocity = v;
        if (!atBorder)
        {
            atBorder = true;
            Log.Message(WorldBorder.MESSAGE);
            PlayerGame.current?.ShowPlayerMessage(WorldBorder.MESSAGE);
        }
    }
}
