namespace Blockfield.Engine;

/// <summary>An on-screen stick: its deflection, each axis in [-1, 1], +x right and +y up.</summary>
public interface IJoystick
{
    float Horizontal { get; }

    float Vertical { get; }
}
