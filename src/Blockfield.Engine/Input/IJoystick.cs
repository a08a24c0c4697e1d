namespace Blockfield.Engine.Input;

/// <summary>An on-screen stick: its deflection, each axis in [-1, 1], +x right and +y up.</summary>
public interface IJoystick
{
    /// <summary>Horizontal deflection, -1 (left) to 1 (right).</summary>
    float Horizontal { get; }

    /// <summary>Vertical deflection, -1 to 1.</summary>
    float Vertical { get; }
}
