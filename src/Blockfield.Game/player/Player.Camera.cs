namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Ui;

public sealed partial class Player
{
    /// <summary>
    /// Look, follow, bob and field of view. The look is per frame, not per second, as the stick's
    /// feel was tuned for; the follow and the field of view are smoothed by the frame's length.
    /// </summary>
    private void CameraUpdate()
    {
        float dt = Clock.DeltaTime;
        Camera camera = setup.mainCamera;

        Vector2 look = InputPart.ReadLook();
        euler.X -= look.Y * CameraRotationSpeed;
        euler.Y += look.X * CameraRotationSpeed;
        euler.X = Math.Clamp(euler.X, -PITCH_LIMIT, PITCH_LIMIT);
        cameraRotation = Angles.FromEuler(euler);

        cameraPosition += (Position + EYE_OFFSET - cameraPosition) * Math.Clamp(20f * dt, 0f, 1f);
        wobble += dt * 8f * (running ? 1.3f : 1f);

        Transform view = camera.Transform;
        view.LocalRotation = cameraRotation;
        view.Position = cameraPosition;

        // Each bob turn is about the camera's own axis as the previous turn left it.
        float sin1 = MathF.Sin(wobble);
        float sin2 = MathF.Sin(2f * wobble);
        view.Rotate(Vector3.UnitZ, wobbleIntensity * sin1 * 0.2f);
        view.Rotate(Vector3.UnitX, wobbleIntensity * sin2 * 0.3f);
        view.Rotate(Vector3.UnitY, wobbleIntensity * sin1 * -0.2f);
        view.Position += view.Up * sin2 * 0.05f * wobbleIntensity;
        view.Position += view.Right * sin1 * 0.05f * wobbleIntensity;

        float target = setup.fieldOfView + (running ? 10f : 0f);
        camera.FieldOfView += (target - camera.FieldOfView) * Math.Clamp(8f * dt, 0f, 1f);
        if (Keys.IsHeld(Input, GameAction.Zoom))
        {
            camera.FieldOfView = ZOOM_FIELD_OF_VIEW;
        }
        else if (Keys.WasReleased(Input, GameAction.Zoom))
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
    private void StayOutOfBlocks()
    {
        if (state == State.Spectator)
        {
            return;
        }

        Transform view = setup.mainCamera.Transform;
        Vector3 moved = setup.myRigidbody.Depenetrate();
        cameraPosition += moved;
        view.Position += moved;
        if (InSolidCell(view.Position) || InSolidCell(cameraPosition))
        {
            cameraPosition = Position + EYE_OFFSET;
            view.Position = cameraPosition;
        }
    }

    private bool InSolidCell(Vector3 point) =>
        PhysicsScene.Of(Host).World.SolidCells is ISolidCells cells
        && cells.IsSolid((int)MathF.Floor(point.X), (int)MathF.Floor(point.Y), (int)MathF.Floor(point.Z));
}
