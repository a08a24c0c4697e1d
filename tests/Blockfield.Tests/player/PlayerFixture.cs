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

/// <summary>Solid cells given by a function, for the physics.</summary>
internal sealed class FixtureCells(Func<int, int, int, bool> solid) : ISolidCells
{
    public bool IsSolid(int x, int y, int z) => solid(x, y, z);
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
                this.solid = solid;
                this.size = size;
                SceneObject ground = scene.CreateObject("Ground");
                ground.Transform.Position = groundOrigin;
                TerrainMesh = new BlockMeshes().Cells(IsSolid, 0, 0, 0, size, 64, size).Build();
                Terrain = ground.AddComponent<PhysicsMesh>();
                Terrain.SetMesh(TerrainMesh);
                var origin = Cell(groundOrigin);
                Cells = new FixtureCells((x, y, z) => IsSolid(x - origin.x, y - origin.y, z - origin.z));
                PhysicsScene.Of(scene.Host).World.SolidCells = Cells;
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

    private readonly HashSet<Int3> placed = new();
    private Func<int, int, int, bool>? solid;
    private int size;

    public Host Host { get; }

    /// <summary>The terrain's cells as the physics sees them, as a world's blocks would be; null without terrain.</summary>
    public FixtureCells? Cells { get; private set; }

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

    /// <summary>Whether a cell of the terrain, with the blocks placed since, is solid.</summary>
    public bool IsSolid(int x, int y, int z) => (solid?.Invoke(x, y, z) ?? false) || placed.Contains(new Int3(x, y, z));

    /// <summary>Places a block as the game does between two frames: the cell turns solid and the terrain's collider is rebuilt.</summary>
    public void Place(Int3 cell)
    {
        placed.Add(cell);
        new BlockMeshes().Cells(IsSolid, 0, 0, 0, size, 64, size).Fill(TerrainMesh!);
        Terrain!.SetMesh(TerrainMesh!);
    }

    /// <summary>The cell the feet stand in, and the one the eye is in.</summary>
    public Int3 FeetCell => Cell(new Vector3(Position.X, Feet + 0.01f, Position.Z));

    public Int3 HeadCell => Cell(Position + Player.EYE_OFFSET);

    public static Int3 Cell(Vector3 p) => new((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));

    /// <summary>The solid cells the player's box is inside of by more than <paramref name="tolerance"/>, as "(x, y, z)" texts.</summary>
    public List<string> CellsInside(float tolerance = 1e-4f)
    {
        var inside = new List<string>();
        Body.Body.Box.GetBounds(out Vector3 min, out Vector3 max);
        for (int x = (int)MathF.Floor(min.X); x < max.X; x++)
        {
            for (int y = (int)MathF.Floor(min.Y); y < max.Y; y++)
            {
                for (int z = (int)MathF.Floor(min.Z); z < max.Z; z++)
                {
                    bool overlaps = MathF.Min(max.X, x + 1) - MathF.Max(min.X, x) > tolerance
                        && MathF.Min(max.Y, y + 1) - MathF.Max(min.Y, y) > tolerance
                        && MathF.Min(max.Z, z + 1) - MathF.Max(min.Z, z) > tolerance;
                    if (overlaps && IsSolid(x, y, z))
                    {
                        inside.Add($"({x}, {y}, {z})");
                    }
                }
            }
        }

        return inside;
    }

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
