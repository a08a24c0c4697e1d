using System.Diagnostics;
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;
using Blockfield.Game.World;

namespace Blockfield.Tests.Window;

/// <summary>
/// Clicks as a quick hand makes them (xdotool presses and releases back to back) on the game in the
/// window: each one digs a block, however the clicks fall between frames.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickClickTests
{
    private const int CLICKS = 10;

    private readonly WindowFixture fixture;

    public QuickClickTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void EveryQuickClickDigsOneBlock()
    {
        var (clicks, dug, _) = ClickAndCount(fixture, renderDistance: 4, rawButtons: true);
        Assert.Equal(clicks, dug);
    }

    /// <summary>
    /// Starts the game at <paramref name="renderDistance"/>, looks straight down and clicks
    /// <see cref="CLICKS"/> times while frames run; returns the clicks, the blocks dug and the frames
    /// per second while clicking.
    /// </summary>
    internal static (int clicks, int dug, double framesPerSecond) ClickAndCount(WindowFixture fixture, int renderDistance, bool rawButtons)
    {
        using var window = WindowHost.WithGameScene(fixture, renderDistance, rawButtons);
        Host host = window.Host;
        Assert.True(host.RunUntil(() => host.FindComponent<GameManager>() is { isInStartup: false }, maxFrames: 6000), "start-up did not finish");
        Player player = host.FindComponent<Player>()!;
        Assert.True(host.RunUntil(() => player.setup.myRigidbody.IsGrounded, 600), "the player did not land");
        Assert.True(host.Input.CursorLocked);
        player.euler = new Vector3(89.9f, 0f, 0f);
        host.RunFrames(3);

        GameManager driver = host.FindComponent<GameManager>()!;
        int x = (int)MathF.Floor(player.Transform.Position.X);
        int z = (int)MathF.Floor(player.Transform.Position.Z);
        int before = SolidAround(driver.world, x, z);

        int firstFrame = host.Clock.FrameCount;
        var clicking = Stopwatch.StartNew();
        for (int i = 0; i < CLICKS; i++)
        {
            // The world takes no change while the last one's neighbours are still being rebuilt, one
            // a frame; each click waits for that, so what is counted is the input alone.
            Assert.True(host.RunUntil(() => driver.world.chunkManager.modifiedRebuildQueue.Count == 0, 600), "the rebuild queue did not drain");
            host.RunFrames(2);
            using Process clicker = Process.Start(new ProcessStartInfo("xdotool", "click 1")) ?? throw new InvalidOperationException("xdotool did not start");
            while (!clicker.HasExited)
            {
                host.RunFrame();
            }

            Assert.Equal(0, clicker.ExitCode);

            // The release may still be on its way; the dig is in the frame of the press.
            var settle = Stopwatch.StartNew();
            while (settle.ElapsedMilliseconds < 100)
            {
                host.RunFrame();
            }
        }

        double framesPerSecond = (host.Clock.FrameCount - firstFrame) / clicking.Elapsed.TotalSeconds;
        host.RunFrames(2);
        return (CLICKS, before - SolidAround(driver.world, x, z), framesPerSecond);
    }

    /// <summary>The solid blocks in the 3 x 3 columns around (x, z).</summary>
    private static int SolidAround(Blockfield.Game.GameFlow.World world, int x, int z)
    {
        int count = 0;
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int y = 255; y > 0; y--)
                {
                    count += world.GetBlock(x + dx, y, z + dz) != BlockTypes.AIR ? 1 : 0;
                }
            }
        }

        return count;
    }
}
