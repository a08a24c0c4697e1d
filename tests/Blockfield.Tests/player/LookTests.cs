/*
 * Checks the look code outside the main player controller: the angle smoothing, the mouse look
 * with its pitch limit, and the free camera's silence during start-up. The smoothing tests call
 * SmoothAngle directly and carry its velocity from step to step, as a caller has to. The mouse
 * test builds a small headless scene of its own, while the free camera test needs the full game
 * scene, because only there does a start-up phase exist.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Player;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.PlayerControl;

public sealed class LookTests
{
    private const float DT = 0.02f;

    [Fact]
    public void SmoothingClosesOnItsGoalWithoutPassingIt()
    {
        float velocity = 0f;
        float angle = 10f;
        for (int i = 0; i < 200; i++)
        {
            float next = PlayerRotateSmooth.SmoothAngle(angle, 40f, ref velocity, 0.1f, DT);
            // The previous angle is the lower bound, so a step may neither fall back nor pass 40.
            Assert.InRange(next, angle, 40f);
            angle = next;
        }

        Assert.Equal(40f, angle, 4);
    }

    [Fact]
    public void StepThatWouldPassTheGoalEndsOnIt()
    {
        // At 5000 degrees per second a 0.02 s step would cover about 100 degrees, far past a goal
        // 10 away. The result must be the goal itself with the velocity cleared, or the next step
        // would carry on beyond it. The second half mirrors this downwards.
        float velocity = 5000f;
        float angle = PlayerRotateSmooth.SmoothAngle(0f, 10f, ref velocity, 0.1f, DT);
        Assert.Equal(10f, angle);
        Assert.Equal(0f, velocity);

        velocity = -5000f;
        angle = PlayerRotateSmooth.SmoothAngle(10f, 0f, ref velocity, 0.1f, DT);
        Assert.Equal(0f, angle);
        Assert.Equal(0f, velocity);
    }

    /// <summary>
    /// The result is not wrapped: from 350 to 10 the short way is +20, so the angle settles at 370.
    /// A goal of 181 is reached by turning -179, and two whole extra turns cause no movement, so
    /// the sign of the first step is 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 181f, -179f)]
    [InlineData(0f, 179f, 179f)]
    [InlineData(90f, 90f + 720f, 0f)]
    public void SmoothingTurnsTheShorterWay(float from, float to, float turn)
    {
        float velocity = 0f;
        float first = PlayerRotateSmooth.SmoothAngle(from, to, ref velocity, 0.1f, DT);
        Assert.Equal(MathF.Sign(turn), MathF.Sign(first - from));

        float angle = first;
        for (int i = 0; i < 2000; i++)
        {
            angle = PlayerRotateSmooth.SmoothAngle(angle, to, ref velocity, 0.1f, DT);
        }

        Assert.Equal(from + turn, angle, 3);
    }

    [Theory]
    [InlineData(-100000f, 80f)]
    [InlineData(100000f, -80f)]
    public void MouseLookStopsThePitchAtItsLimitButNotTheYaw(float mouseDown, float pitch)
    {
        Host host = Host.CreateHeadless();
        PlayerRotate look = null!;
        host.Build(scene =>
        {
            SceneObject body = scene.CreateObject("Body");
            look = body.AddComponent<PlayerRotate>();
            look._cameraHolder = scene.CreateObject("Holder", body.Transform).Transform;
            look._speed = 100f;
            look._rotationLimit = 80f;
        });
        var input = (ScriptedInput)host.InputSource;
        // Runs a frame without input first, so the component has begun before the mouse moves.
        host.RunFrame();
        for (int i = 0; i < 3; i++)
        {
            // The vertical value is negated here: -100000 arrives as a mouse move of +100000,
            // which looks down and must stop at +80.
            input.MoveMouse(2000f, -mouseDown);
            host.RunFrame();
        }

        Assert.Equal(pitch, look.VerticalRotation);
        // Pitch is read from the holder's local rotation and yaw from the body, so neither may
        // leak into the other.
        Assert.Equal(Angles.FromEuler(pitch, 0f, 0f), look._cameraHolder.LocalRotation);

        // 3 frames x 200 axis units x 100 degrees per second x 0.02 s: 1200 degrees of yaw, not clamped.
        Assert.Equal(Angles.Wrap(1200f), look.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void FreeCamDoesNothingDuringStartUp()
    {
        using var game = new GameSceneFixture();
        FreeCam cam = null!;
        Host host = game.Open(2, addToScene: scene =>
        {
            cam = scene.CreateObject("Free Camera").AddComponent<FreeCam>();
            cam.world = scene.FindObject("World")!.GetComponent<Blockfield.Game.GameFlow.World>()!;
            cam.Transform.Position = new Vector3(8f, 120f, 8f);
        });
        var input = (ScriptedInput)host.InputSource;
        // W stays held to the end of the test. The same key that is ignored during start-up must
        // move the camera once the game has started.
        input.Press(Key.W);
        host.RunFrame();
        Assert.True(game.Driver.isInStartup);

        input.MoveMouse(50f, 50f);
        input.Tap(Key.F1);
        host.RunFrame();
        bool locked = host.Input.CursorLocked;
        input.MoveMouse(50f, 50f);
        host.RunFrame();
        // Checked again after the input, to be sure that all of it fell within start-up.
        Assert.True(game.Driver.isInStartup);
        Assert.Equal(new Vector3(8f, 120f, 8f), cam.Transform.Position);
        Assert.Equal(Vector3.Zero, cam.euler);
        Assert.Equal(locked, host.Input.CursorLocked);

        game.RunUntilStarted();
        host.RunFrame();
        Assert.NotEqual(new Vector3(8f, 120f, 8f), cam.Transform.Position);
    }
}
