using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Player;
using Xunit.Abstractions;

namespace Blockfield.Tests.PlayerControl;

/// <summary>
/// The same held keys for the same time move the player as far at 30, 60 and 144 frames a second and
/// uncapped (1000): the player is driven through the engine's fixed clock at each frame time.
/// </summary>
public sealed class FrameRateTests(ITestOutputHelper output)
{
    private static readonly int[] FrameRates = [30, 60, 144, 1000];

    public enum Move
    {
        Walking,
        Running,
        SprintFlying,
        FlyingUp,
        FlyingDown,
        JumpHeight,
        Falling,
    }

    /// <summary>How far two seconds of the move take the player (for the jump: how high it rises).</summary>
    private static float Distance(Move move, int framesPerSecond)
    {
        bool flying = move is Move.SprintFlying or Move.FlyingUp or Move.FlyingDown;
        bool high = move is Move.FlyingDown or Move.Falling;
        var start = new Vector3(8.5f, high ? 150f : 2.2f, 8.5f);
        using var f = new PlayerFixture(start, PlayerFixture.Flat(1), size: 64, frame: 1f / framesPerSecond);
        int frames = 2 * framesPerSecond;
        if (move == Move.Falling)
        {
            // Held still while the fall is set up: the fall starts with the first frame counted.
            f.Body.IsKinematic = true;
        }

        // Settle on the ground (or hang in the air) for a second first.
        f.Frames(framesPerSecond);
        if (flying)
        {
            f.Controller.state = Player.State.Creative_Flying;
            f.Frames(1);
        }

        Vector3 from = f.Position;
        switch (move)
        {
            case Move.Walking:
                f.Keys.Press(Key.W);
                break;
            case Move.Running:
            case Move.SprintFlying:
                f.Keys.Press(Key.W);
                f.Keys.Tap(Key.LeftControl);
                break;
            case Move.FlyingUp:
                f.Keys.Press(Key.Space);
                break;
            case Move.FlyingDown:
                f.Keys.Press(Key.LeftShift);
                break;
            case Move.JumpHeight:
                f.Keys.Tap(Key.Space);
                break;
            case Move.Falling:
                f.Body.IsKinematic = false;
                break;
        }

        float highest = from.Y;
        for (int i = 0; i < frames; i++)
        {
            f.Frames(1);
            highest = MathF.Max(highest, f.Position.Y);
        }

        return move switch
        {
            Move.JumpHeight => highest - from.Y,
            Move.FlyingUp or Move.FlyingDown or Move.Falling => MathF.Abs(f.Position.Y - from.Y),
            _ => new Vector2(f.Position.X - from.X, f.Position.Z - from.Z).Length(),
        };
    }

    [Theory]
    [InlineData(Move.Walking)]
    [InlineData(Move.Running)]
    [InlineData(Move.SprintFlying)]
    [InlineData(Move.FlyingUp)]
    [InlineData(Move.FlyingDown)]
    [InlineData(Move.JumpHeight)]
    [InlineData(Move.Falling)]
    public void TheSameKeysForTheSameTimeGoAsFarAtEveryFrameRate(Move move)
    {
        float reference = Distance(move, 60);
        Assert.True(reference > 1f, $"{move} went only {reference} at 60 frames a second");
        foreach (int rate in FrameRates)
        {
            float distance = Distance(move, rate);
            output.WriteLine($"{move} at {rate} frames a second: {distance:F3} (60: {reference:F3}, ratio {distance / reference:F4})");
            Assert.InRange(distance, reference * 0.98f, reference * 1.02f);
        }
    }
}
