namespace Blockfield.Game.Streaming;

using System.Numerics;

/// <summary>The camera's view direction flattened onto the ground, unit length, or zero when it looks straight up or down.</summary>
internal readonly record struct FlatView(Vector3 direction, float length)
{
    /// <summary>Turns of the view smaller than this leave the wanted lists as they are: the turn margin covers them.</summary>
    private const float REFRESH_DEGREES = 5f;

    /// <summary>True when <paramref name="forward"/> looks more than a few degrees away from this direction, or one of them has none.</summary>
    public bool TurnedFrom(Vector3 forward)
    {
        FlatView now = Of(forward);
        if (now.length == 0f || length == 0f)
        {
            return now.length != length;
        }

        return Vector3.Dot(now.direction, direction) < MathF.Cos(REFRESH_DEGREES * (MathF.PI / 180f));
    }

    public static FlatView Of(Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        float flatLength = flat.Length();
        Vector3 f = flatLength > RoutinePass.MIN_FORWARD_LENGTH ? flat / flatLength : Vector3.Zero;
        return new FlatView(f, f.Length());
    }
}
