using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Player;
using Blockfield.Game.Scenes;
using Blockfield.Tests.Physics;
using Blockfield.Tests.Save;

namespace Blockfield.Tests.PlayerControl;

/// <summary>A stick whose deflection a test sets.</summary>
internal sealed class TestJoystick : IJoystick
{
    public float Horizontal { get; set; }

    public float Vertical { get; set; }

    public void Set(float horizontal, float vertical)
    {
        Horizontal = horizontal;
        Vertical = vertical;
    }
}

internal sealed class TestSlider : ISlider
{
    public float Value { get; set; }
}

/// <summary>
/// The game's player (body, box, controller with the game scene's values) on a headless host with
/// a manual clock, without a game driver, in a fresh settings folder; optionally with terrain
/// given as solid cells, meshed the way chunks are. The player has begun after the constructor.
/// </summary>
internal sealed class PlayerFixture : IDisposable
{
    public const float FRAME = 1f / 60f;

    private readonly TempDataFolder folder = new();

    public PlayerFixture(Vector3 start, Func<int, int, int, bool>? solid = null, int size = 32, Player.State state = Player.State.Creative_Walking, Action<StoredSettings>? presetSettings = null, float frame = FRAME, Vector3 groundOrigin = default)
    {
        DataPath.Persistent = folder.Path;
        Host = Host.CreateHeadless(frame);
        presetSettings?.Invoke(Host.Settings);
        Host.Scenes.Register("Player", scene =>
        {
            Camera camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
            camera.IsMain = true;
            if (solid != null)
            {
                SceneObject ground = scene.CreateObject("Ground");
                ground.Transform.Position = groundOrigin;
                TerrainMesh = new BlockMeshes().Cells(solid, 0, 0, 0, size, 64, size).Build();
                Terrain = ground.AddComponent<PhysicsMesh>();
                Terrain.SetMesh(TerrainMesh);
            }

            Controller = PlayerScene.Add(scene, camera, world: null);
            Controller.Transform.Position = start;
            Controller.state = state;
            Controller.Movmentsjoystick = Move;
            Controller.CameraJoystick = Look;
            Camera = camera;
        });
        Host.LoadScene("Player");
        Host.RunFrame();
    }

    public Host Host { get; }

    public ScriptedInput Keys => (ScriptedInput)Host.InputSource;

    public ManualTimeSource Time => (ManualTimeSource)Host.Clock.Source;

    public Player Controller { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public PhysicsBody Body => Controller.setup.myRigidbody;

    public PhysicsMesh? Terrain { get; private set; }

    public Mesh? TerrainMesh { get; private set; }

    public TestJoystick Move { get; } = new();

    public TestJoystick Look { get; } = new();

    public Vector3 Position => Controller.Transform.Position;

    /// <summary>Height of the bottom of the player's box.</summary>
    public float Feet => Position.Y + PlayerScene.BOX_CENTER.Y - (PlayerScene.BOX_SIZE.Y / 2f);

    /// <summary>A flat ground: every cell below <paramref name="height"/> is solid.</summary>
    public static Func<int, int, int, bool> Flat(int height) => (x, y, z) => y >= 0 && y < height && x >= 0 && z >= 0 && x < 32 && z < 32;

    public void Frames(int count) => Host.RunFrames(count);

    /// <summary>Runs one frame whose clock reads exactly <paramref name="unixMilliseconds"/>.</summary>
    public void FrameAt(long unixMilliseconds)
    {
        long frameTicks = (long)(Time.FrameSeconds * (double)TimeSpan.TicksPerSecond);
        Time.UtcNow = DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).AddTicks(-frameTicks);
        Host.RunFrame();
        Assert.Equal(unixMilliseconds, Host.Clock.UnixMilliseconds);
    }

    public void Dispose()
    {
        if (!Host.HasQuit)
        {
            Host.Quit();
            Host.RunFrame();
        }

        DataPath.Reset();
        folder.Dispose();
    }
}
