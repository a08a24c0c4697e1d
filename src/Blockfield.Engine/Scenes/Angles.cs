using System.Numerics;

namespace Blockfield.Engine.Scenes;

/// <summary>Conversions between rotations and Euler angles in degrees.</summary>
public static class Angles
{
    /// <summary>Multiply degrees by this for radians.</summary>
    public const float DEGREES_TO_RADIANS = MathF.PI / 180f;
    /// <summary>Multiply radians by this for degrees.</summary>
    public const float RADIANS_TO_DEGREES = 180f / MathF.PI;

    /// <summary>
    /// The rotation of the angles (x pitch, y yaw, z roll) in degrees, applied about z first, then x,
    /// then y. A positive x looks down, a positive y turns from +z toward +x.
    /// </summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * DEGREES_TO_RADIANS);
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * DEGREES_TO_RADIANS);
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * DEGREES_TO_RADIANS);
        return Quaternion.Normalize(yaw * pitch * roll);
    }

    /// <summary>The rotation of the angles x, y and z in degrees; see <see cref="FromEuler(Vector3)"/>.</summary>
    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>The angles in degrees, each in [0, 360), that <see cref="FromEuler(Vector3)"/> turns back into <paramref name="rotation"/>.</summary>
    public static Vector3 ToEuler(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // The pitch comes from atan2 rather than asin: asin loses most of its digits near straight up or down.
        float horizontal = MathF.Sqrt(forward.X * forward.X + forward.Z * forward.Z);
        float pitch = MathF.Atan2(-forward.Y, horizontal);
        float yaw;
        float roll;
        // Looking straight up or down leaves yaw and roll on one axis; the roll is put to zero.
        if (horizontal < 1e-6f)
        {
            yaw = MathF.Atan2(-right.Z, right.X);
            roll = 0f;
        }
        else
        {
            yaw = MathF.Atan2(forward.X, forward.Z);
            roll = MathF.Atan2(right.Y, up.Y);
        }

        return new Vector3(Wrap(pitch * RADIANS_TO_DEGREES), Wrap(yaw * RADIANS_TO_DEGREES), Wrap(roll * RADIANS_TO_DEGREES));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        float wrapped = degrees % 360f;
        if (wrapped < 0f)
        {
            wrapped += 360f;
        }

        return wrapped >= 360f ? 0f : wrapped;
    }
}
