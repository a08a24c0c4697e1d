namespace Blockfield.Game.Scenes;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;

/// <summary>
/// The player of the game scene: its body, box and controller, with the values that set how moving
/// feels. The body carries no gravity of its own: the controller's fall force is the gravity of the
/// walking modes, so flying hovers exactly.
/// </summary>
public static class PlayerScene
{
    /// <summary>Where the player waits during start-up: above the middle of block (8, 8) of chunk (0, 0), so the box stands in one column.</summary>
    public static readonly Vector3 PLAYER_START = new(8.5f, 100f, 8.5f);

    public const float MASS = 1.5f;

    /// <summary>Horizontal speed limits in units per second; the push of each fixed step comes on top (walking 4.4, running 5.72).</summary>
    public const float WALK_SPEED = 3.6f;
    public const float RUN_SPEED = 3.85f;

    /// <summary>Vertical speed limit, up and down.</summary>
    public const float FALL_SPEED = 50f;

    /// <summary>A continuous force: 2400 N on 1.5 kg over each 0.02 s step gives 32 units/s² of fall.</summary>
    public const float FALL_FORCE = 2400f;

    /// <summary>With the fall above, stepped at 0.02 s, a jump rises 1.18 units: onto one block, not two.</summary>
    public const float JUMP_VELOCITY = 9f;

    /// <summary>Box of the body; its centre sits 0.2 below the position, so the eye (0.5 above) is 1.6 above the feet.</summary>
    public static readonly Vector3 BOX_SIZE = new(0.6f, 1.8f, 0.6f);
    public static readonly Vector3 BOX_CENTER = new(0f, -0.2f, 0f);

    /// <summary>Adds the player, looking through <paramref name="camera"/> and changing blocks through <paramref name="world"/>.</summary>
    public static Player Add(Scene scene, Camera camera, World? world)
    {
        SceneObject obj = scene.CreateObject("Player");
        obj.Layer = Player.playerLayer;
        obj.Transform.Position = PLAYER_START;

        PhysicsBody body = obj.AddComponent<PhysicsBody>();
        body.Mass = MASS;
        body.Drag = 0f;
        body.UseGravity = false;
        PhysicsBox box = obj.AddComponent<PhysicsBox>();
        box.Size = BOX_SIZE;
        box.Center = BOX_CENTER;

        Player player = obj.AddComponent<Player>();
        player.setup.world = world;
        player.setup.mainCamera = camera;
        player.setup.myRigidbody = body;
        player.setup.walkSpeed = WALK_SPEED;
        player.setup.runSpeed = RUN_SPEED;
        player.setup.fallSpeed = FALL_SPEED;
        player.setup.fallForce = FALL_FORCE;
        player.setup.jumpVelocity = JUMP_VELOCITY;
        player.setup.fieldOfView = 60f;
        return player;
    }
}
