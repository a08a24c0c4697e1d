using System.Diagnostics;
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;
using Blockfield.Game.Scenes;
using Blockfield.Game.World;

namespace Blockfield.Tests.Window;

/// <summary>
/// The game in the window on seed 1234 at the spawn, looking straight down: two quick right clicks
/// 0.05 s apart (xdotool) place blocks under the feet and the player stands on them; digging out the
/// bedrock and dropping puts the player back on top. No frame shows the view from inside the ground
/// (sky through the terrain), and the body and the camera are never inside a block.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SolidGroundWindowTests
{
    private readonly WindowFixture fixture;

    public SolidGroundWindowTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void PlacingUnderTheFeetAndDroppingThroughTheBedrockNeverShowTheInsideOfTheGround()
    {
        using var window = WindowHost.WithGameScene(fixture, renderDistance: 4);
        Host host = window.Host;
        Assert.True(host.RunUntil(() => host.FindComponent<GameManager>() is { isInStartup: false }, maxFrames: 6000), "start-up did not finish");
        GameManager driver = host.FindComponent<GameManager>()!;
        Assert.Equal(1234, driver.world.info.seed);
        Player player = host.FindComponent<Player>()!;
        Assert.True(host.RunUntil(() => player.setup.myRigidbody.IsGrounded, 600), "the player did not land");
        player.euler = new Vector3(89.99f, 0f, 0f);
        host.RunFrames(3);
        float ground = Feet(player);

        // Two clicks of the right button 50 ms apart, frames running meanwhile.
        using (Process clicker = Process.Start(new ProcessStartInfo("xdotool", "click --repeat 2 --delay 50 3")) ?? throw new InvalidOperationException("xdotool did not start"))
        {
            int frame = 0;
            var settle = Stopwatch.StartNew();
            while (!clicker.HasExited || settle.ElapsedMilliseconds < 1500)
            {
                if (!clicker.HasExited)
                {
                    settle.Restart();
                }

                LookedAt(window, $"placing, frame {frame++}", ground);
            }

            Assert.Equal(0, clicker.ExitCode);
        }

        Assert.True(player.setup.myRigidbody.IsGrounded);
        Assert.InRange(Feet(player), ground + 1f, ground + 2.02f);

        // Dig the column out from the bedrock up, as far as the placed blocks; the player drops through it.
        Blockfield.Game.GameFlow.World world = driver.world;
        int x = (int)MathF.Floor(player.Position.X), z = (int)MathF.Floor(player.Position.Z);
        for (int y = 0; y < (int)MathF.Round(Feet(player)); y++)
        {
            Assert.True(host.RunUntil(() => world.Modify(x, y, z, BlockTypes.AIR), 60), $"removing ({x}, {y}, {z}) was refused");
        }

        for (int frame = 0; frame < 240; frame++)
        {
            LookedAt(window, $"dropping, frame {frame}", 0f);
        }

        Assert.True(player.setup.myRigidbody.IsGrounded, $"the player at {player.Position} does not stand");
        Assert.True(Feet(player) > 1f);
    }

    private static float Feet(Player player) => player.Position.Y + PlayerScene.BOX_CENTER.Y - (PlayerScene.BOX_SIZE.Y / 2f);

    /// <summary>Runs a frame with a screen capture and checks what it showed.</summary>
    private static void LookedAt(WindowHost window, string when, float lowest)
    {
        Host host = window.Host;
        Player player = host.FindComponent<Player>()!;
        Blockfield.Game.GameFlow.World world = host.FindComponent<GameManager>()!.world;
        window.Backend.Renderer.RequestScreenCapture();
        host.RunFrame();
        Color32[] pixels = window.Backend.Renderer.TakeScreenCapture(out int width, out int height) ?? throw new InvalidOperationException("no capture was kept");

        Assert.True(Feet(player) >= lowest - 0.01f, $"{when}: the feet at {Feet(player)}, below {lowest}");
        Vector3 eye = host.MainCamera!.Transform.Position;
        Assert.False(world.IsSolid((int)MathF.Floor(eye.X), (int)MathF.Floor(eye.Y), (int)MathF.Floor(eye.Z)), $"{when}: the camera at {eye} is inside a block");

        // Looking straight down at the ground, no sky can show; from inside a block it shows through.
        int sky = 0;
        for (int i = 0; i < pixels.Length; i += 7)
        {
            Color32 c = pixels[i];
            sky += c.b - c.r > 60 && c.b > c.g + 20 ? 1 : 0;
        }

        if (sky > pixels.Length / 7 / 100)
        {
            string path = Pictures.Save("solid-ground-sky", pixels, width, height);
            Assert.Fail($"{when}: {sky * 7 * 100 / pixels.Length} % of the screen is sky, looking down from {eye} (picture {path})");
        }
    }
}
