namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;

/// <summary>
/// The mouse look with both angles eased toward the input: the raw yaw goes to a helper object and
/// the body follows it, the pitch follows the input, each by a critically damped step.
/// </summary>
public class PlayerRotateSmooth : PlayerRotate
{
    /// <summary>Time the smoothing takes to catch up, in seconds; set in the scene.</summary>
    public float _smoothTime = 0.05f;

    /// <summary>Takes the raw yaw; set in the scene.</summary>
    public Transform _horiRotHelper = null!;

    private float _verOld;
    private float _vertAngularVelocity;
    private float _horiAngularVelocity;

    /// <summary>Called once, before the first frame: the helper starts where the body looks.</summary>
    protected override void OnBegin()
    {
        _horiRotHelper.LocalRotation = Transform.LocalRotation;
    }

    public override void Rotate()
    {
        _verOld = vertRot;
        base.Rotate();
    }

    protected override void RotateVertical()
    {
        // Stored back, so the next frame's input adds to the smoothed pitch.
        vertRot = SmoothAngle(_verOld, vertRot, ref _vertAngularVelocity, _smoothTime, Clock.DeltaTime);
        base.RotateVertical();
    }

    protected override void RotateHorizontal()
    {
        _horiRotHelper.Rotate(Vector3.UnitY, GetHorizontalValue());
        float yaw = SmoothAngle(Transform.LocalEulerAngles.Y, _horiRotHelper.LocalEulerAngles.Y, ref _horiAngularVelocity, _smoothTime, Clock.DeltaTime);
        Transform.LocalRotation = Angles.FromEuler(0f, yaw, 0f);
    }

    /// <summary>
    /// One critically damped step of <paramref name="deltaTime"/> seconds from <paramref name="current"/>
    /// toward <paramref name="target"/> the shorter way round the circle, without a speed limit. A step
    /// that would pass the goal ends on it and stops.
    /// </summary>
    public static float SmoothAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        float d = target - current;
        d = Math.Clamp(d - (MathF.Floor(d / 360f) * 360f), 0f, 360f);
        if (d > 180f)
        {
            d -= 360f;
        }

        float goal = current + d;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float e = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float c = current - goal;
        float temp = (velocity + (omega * c)) * deltaTime;
        velocity = (velocity - (omega * temp)) * e;
        float output = goal + ((c + temp) * e);
        if ((goal - current > 0f) == (output > goal))
        {
            output = goal;
            velocity = 0f;
        }

        return output;
    }
}
