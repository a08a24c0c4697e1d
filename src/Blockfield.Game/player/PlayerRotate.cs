namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;

/// <summary>
/// Mouse look for a body with a camera holder: the mouse's vertical movement pitches the holder
/// within a limit, the horizontal movement turns the body about its own up axis.
/// </summary>
public class PlayerRotate : Component
{
    /// <summary>The child that carries the camera and takes the pitch; set in the scene.</summary>
    public Transform _cameraHolder = null!;

    /// <summary>Degrees per second per unit of mouse axis; set in the scene.</summary>
    public float _speed = 200f;

    /// <summary>Pitch limit up and down, in degrees; set in the scene.</summary>
    public float _rotationLimit = 80f;

    /// <summary>Current pitch in degrees.</summary>
    protected float vertRot;

    /// <summary>Current pitch in degrees.</summary>
    public float VerticalRotation => vertRot;

    /// <summary>Called once per frame.</summary>
    protected override void OnFrame() => Rotate();

    public virtual void Rotate()
    {
        vertRot -= GetVerticalValue();
        vertRot = Math.Clamp(vertRot, -_rotationLimit, _rotationLimit);
        RotateVertical();
        RotateHorizontal();
    }

    protected virtual void RotateVertical()
    {
        _cameraHolder.LocalRotation = Angles.FromEuler(vertRot, 0f, 0f);
    }

    protected virtual void RotateHorizontal()
    {
        Transform.Rotate(Vector3.UnitY, GetHorizontalValue());
    }

    protected float GetVerticalValue() => Input.GetAxis("Mouse Y") * _speed * Clock.DeltaTime;

    protected float GetHorizontalValue() => Input.GetAxis("Mouse X") * _speed * Clock.DeltaTime;
}
