namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.World;

/// <summary>
/// The player's part that keeps them inside the world after the frame's movement: past the border
/// (<see cref="WorldBorder"/>) the body is put back on it, its outward speed taken away, and the
/// player told once per visit of the border; a position that is not a number (a broken step or a
/// bad value from outside) is refused and the player goes back to the last good one.
/// </summary>
internal sealed class PlayerBorder
{
    /// <summary>The last position within the border, where a position that is not a number goes back to.</summary>
    private Vector3 lastGoodPosition;

    private bool atBorder;

    /// <summary>Takes the player's first position (brought within the border) as the last good one.</summary>
    public void Start(Vector3 position) => lastGoodPosition = WorldBorder.Contains(position) ? position : WorldBorder.Clamp(position);

    /// <summary>Puts <paramref name="transform"/> back within the border if it left it, and stops <paramref name="body"/> going further out.</summary>
    public void Keep(Transform transform, PhysicsBody body)
    {
        Vector3 p = transform.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
        {
            Log.Warning($"The player's position {p} is not a number; back to {lastGoodPosition}");
            transform.Position = lastGoodPosition;
            body.Velocity = Vector3.Zero;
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
        transform.Position = inside;
        lastGoodPosition = inside;
        Vector3 v = body.Velocity;
        if (MathF.Abs(p.X) > WorldBorder.LIMIT)
        {
            v.X = 0f;
        }

        if (MathF.Abs(p.Z) > WorldBorder.LIMIT)
        {
            v.Z = 0f;
        }

        body.Velocity = v;
        if (!atBorder)
        {
            atBorder = true;
            Log.Message(WorldBorder.MESSAGE);
            PlayerGame.current?.ShowPlayerMessage(WorldBorder.MESSAGE);
        }
    }
}
