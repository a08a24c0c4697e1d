namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;

/// <summary>
/// The player's camera rig: the look angles, the smoothed camera position, the head bob and the
/// field of view, and the last word before drawing that keeps the view out of the ground. The
/// player's design fields (<c>euler</c>, <c>cameraRotation</c>, <c>cameraPosition</c>, <c>wobble</c>,
/// <c>wobbleIntensity</c>) are properties over this part's state.
/// </summary>
internal sealed class PlayerCameraRig(Player player)
{
    /// <summary>Look angles in degrees: x pitch (positive looks down), y yaw, z roll.</summary>
    public Vector3 euler;

    /// <summary>The rotation built from <see cref="euler"/>.</summary>
    public Quaternion rotation = Quaternion.Identity;

    /// <summary>Smoothed world position of the camera.</summary>
    public Vector3 position;

    /// <summary>Phase of the head bob.</summary>
    public float wobble;

    /// <summary>Strength of the head bob, smoothed towards 0 (still), 1 (walking) or 2 (running).</summary>
    public float wobbleIntensity;

    /// <summary>
    /// Look, follow, bob and field of view. The look is per frame, not per second, as the stick's
    /// feel was tuned for; the follow and the field of view are smoothed by the frame's length.
    /// </summary>
    public void Update(Vector2 look, bool zoomHeld, bool zoomReleased)
    {
        float dt = player.Clock.DeltaTime;
        Camera camera = player.setup.mainCamera;

        euler.X -= look.Y * player.CameraRotationSpeed;
        euler.Y += look.X * player.CameraRotationSpeed;
        euler.X = Math.Clamp(euler.X, -Player.PITCH_LIMIT, Player.PITCH_LIMIT);
        rotation = Angles.FromEuler(euler);

        position += (player.Position + Player.EYE_OFFSET - position) * Math.Clamp(20f * dt, 0f, 1f);
        wobble += dt * 8f * (player.running ? 1.3f : 1f);

        Transform view = camera.Transform;
        view.LocalRotation = rotation;
        view.Position = position;

        // Each bob turn is about the camera's own axis as the previous turn left it.
        float sin1 = MathF.Sin(wobble);
        float sin2 = MathF.Sin(2f * wobble);
        view.Rotate(Vector3.UnitZ, wobbleIntensity * sin1 * 0.2f);
        view.Rotate(Vector3.UnitX, wobbleIntensity * sin2 * 0.3f);
        view.Rotate(Vector3.UnitY, wobbleIntensity * sin1 * -0.2f);
        view.Position += view.Up * sin2 * 0.05f * wobbleIntensity;
        view.Position += view.Right * sin1 * 0.05f * wobbleIntensity;

        float target = player.setup.fieldOfView + (player.running ? 10f : 0f);
        camera.FieldOfView += (target - camera.FieldOfView) * Math.Clamp(8f * dt, 0f, 1f);
        if (zoomHeld)
        {
            camera.FieldOfView = Player.ZOOM_FIELD_OF_VIEW;
        }
        else if (zoomReleased)
        {
            camera.FieldOfView = target;
        }
    }

    /// <summary>
    /// The frame's last word before drawing: a block placed in the body this frame (or any other
    /// change that left it inside one) moves the body out at once, the camera with it, and a camera
    /// that is still in a solid cell (lagging behind a quick move) goes to the eye, so the view
    /// never shows the inside of the ground. The spectator flies through blocks and is left alone.
    /// </summary>
    public void StayOutOfBlocks()
    {
        if (player.state == Player.State.Spectator)
        {
            return;
        }

        Transform view = player.setup.mainCamera.Transform;
        Vector3 moved = player.setup.myRigidbody.Depenetrate();
        position += moved;
        view.Position += moved;
        if (InSolidCell(view.Position) || InSolidCell(position))
        {
            position = player.Position + Player.EYE_OFFSET;
            view.Position = position;
        }
    }

    private bool InSolidCell(Vector3 point) =>
        PhysicsScene.Of(player.Host).World.SolidCells is ISolidCells cells
        && cells.IsSolid((int)MathF.Floor(point.X), (int)MathF.Floor(point.Y), (int)MathF.Floor(point.Z));
}
