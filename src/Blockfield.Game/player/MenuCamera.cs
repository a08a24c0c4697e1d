namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;

/// <summary>The menu's camera, turning slowly about the world's up axis.</summary>
public class MenuCamera : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 10f;

    /// <summary>Called once per frame.</summary>
    protected override void OnFrame()
    {
        Transform.Rotate(Vector3.UnitY, rotateSpeed * Clock.DeltaTime, worldAxis: true);
    }
}
