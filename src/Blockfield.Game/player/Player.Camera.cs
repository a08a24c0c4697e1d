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

        Vector2 look = ReadLook();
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
}
