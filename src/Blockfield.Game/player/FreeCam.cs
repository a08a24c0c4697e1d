namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Ui;
using Blockfield.Game.World;

/// <summary>
/// A free-flying editing camera: mouse look, W/A/S/D moves a unit per frame (four with Left Shift),
/// the left mouse button removes and the right one places the hotbar's block at the aimed block.
/// With Left Control held, a held button repeats every frame. Idle while the game starts up.
/// </summary>
public class FreeCam : Component
{
    /// <summary>Look angles in degrees.</summary>
    public Vector3 euler;

    /// <summary>The world to edit; set in the scene.</summary>
    public IWorldBlocks world = null!;

    /// <summary>The block highlight; set in the scene.</summary>
    public SceneObject? highlightObject;

    /// <summary>The ray cast into the scene; the scene's physics unless replaced.</summary>
    public RayCaster? rayCast;

    /// <summary>Called once, before the first frame: locks the cursor.</summary>
    protected override void OnBegin()
    {
        rayCast ??= this.CastRay;
        Input.CursorLocked = true;
    }

    /// <summary>Called once per frame.</summary>
    protected override void OnFrame()
    {
        if (PlayerGame.current is { IsDestroyed: false, isInStartup: true })
        {
            return;
        }

        if (Input.WasPressed(Key.F1))
        {
            Input.CursorLocked = !Input.CursorLocked;
        }

        euler.X -= 2f * Input.GetAxis("Mouse Y");
        euler.Y += 2f * Input.GetAxis("Mouse X");
        euler.X = Math.Clamp(euler.X, -89f, 89f);
        Transform.Rotation = Angles.FromEuler(euler);

        float speed = Input.IsHeld(Key.LeftShift) ? 4f : 1f;
        Transform.Position += Transform.Forward * (Held(Key.W) - Held(Key.S)) * speed;
        Transform.Position += Transform.Right * (Held(Key.D) - Held(Key.A)) * speed;

        if (rayCast == null || !rayCast(Transform.Position, Transform.Forward, out RayHit hit, float.PositiveInfinity, PhysicsWorld.DefaultRayLayers))
        {
            highlightObject?.SetActive(false);
            return;
        }

        BlockCells.FromHit(hit.point, hit.normal, out Int3 target, out Int3 placement);
        bool repeat = Input.IsHeld(Key.LeftControl);
        if (Input.WasPressed(MouseButton.Left) || (repeat && Input.IsHeld(MouseButton.Left)))
        {
            world.Modify(target.x, target.y, target.z, BlockTypes.AIR);
        }

        if (Input.WasPressed(MouseButton.Right) || (repeat && Input.IsHeld(MouseButton.Right)))
        {
            world.Modify(placement.x, placement.y, placement.z, UI.instance.hotbar.GetCurrentHighlighted());
        }

        if (highlightObject != null)
        {
            highlightObject.Transform.Position = BlockCells.Centre(target);
            highlightObject.SetActive(true);
        }
    }

    private float Held(Key key) => Input.IsHeld(key) ? 1f : 0f;
}
