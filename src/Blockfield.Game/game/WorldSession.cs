namespace Blockfield.Game.GameFlow;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Save;
using Blockfield.Game.Ui;

/// <summary>
/// The open world's <see cref="WorldState"/>: read when the game scene is built, so the player comes
/// back where they left the world (place, look, movement mode, hotbar slot), and written when the
/// world is entered, every <see cref="KEEP_EVERY_SECONDS"/> while it is played (by a writer thread, so
/// a game that is killed loses little) and when it is left or the game quits. Each write carries the
/// time it was made as the last-played time, so the world list shows when the player left the world.
/// </summary>
public sealed class WorldSession : Component
{
    /// <summary>The world's folder.</summary>
    public string worldPath = string.Empty;

    public Player.Player player = null!;

    public Hotbar hotbar = null!;

    /// <summary>Whether the player's state is restored and kept; off for headless runs.</summary>
    public bool keepPlayer = true;

    /// <summary>What the state file held on entry, or a new state.</summary>
    public WorldState state = new();

    /// <summary>Seconds of play between two writes of the player's place.</summary>
    public const float KEEP_EVERY_SECONDS = 10f;

    private readonly WriteBehind writes;

    /// <summary>The store of the running game, told while the place cannot be saved, so the player sees it as any failing save.</summary>
    private SaveDataManager? store;

    public WorldSession()
    {
        writes = new WriteBehind("player state")
        {
            Written = _ => store?.ReportPlaceProblem(null),
            Failed = (path, e, pause) =>
            {
                string problem = $"the player's place cannot be saved to {path} ({DataFolder.Reason(e)})";
                Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Could not save {problem}; trying again in {pause.TotalSeconds} s"));
                store?.ReportPlaceProblem(problem);
            },
        };
    }
    private bool entered;

    // The file could not be read: it is kept aside just before the first write replaces it.
    private bool unreadableState;
    private float nextKeep;

    /// <summary>
    /// Reads the state of the world in <paramref name="worldPath"/> and, when <paramref name="keepPlayer"/>,
    /// puts the player and the hotbar back as they were left. Called while the scene is built. True
    /// when the player was given a place to return to.
    /// </summary>
    public bool Restore(string worldPath, bool keepPlayer)
    {
        this.worldPath = worldPath;
        this.keepPlayer = keepPlayer;
        // A run that keeps no player state (headless) leaves the file alone, readable or not.
        if (!keepPlayer)
        {
            state = new WorldState();
            return false;
        }

        state = (Directory.Exists(worldPath) ? WorldState.Read(worldPath, out unreadableState) : null) ?? new WorldState();

        hotbar.currentHighlighted = state.hotbar;
        if (!state.hasPlayer)
        {
            return false;
        }

        player.ReturnTo(new Vector3(state.x, state.y, state.z), state.pitch, state.yaw, (Player.Player.State)state.mode);
        return true;
    }

    /// <summary>Called once per frame: in the first frame after the world's folder exists, the last-played time is kept.</summary>
    protected override void OnFrame()
    {
        // A scene told to open another world than the one chosen keeps no state for either.
        // Nor does a world the store refused to open (its description unreadable, open elsewhere):
        // nothing in its folder is changed.
        if (!entered && keepPlayer && GameManager.instance is { IsDestroyed: false, saveDataManager: SaveDataManager opening } driver
            && driver.Host == Host && (!opening.IsOpen || opening.WorldPath is not string opened || !SamePath(opened, worldPath)))
        {
            keepPlayer = false;
        }

        if (!entered && keepPlayer && Directory.Exists(worldPath))
        {
            entered = true;
            this.store = GameManager.instance is { IsDestroyed: false } running && running.Host == Host ? running.saveDataManager : null;
            nextKeep = Clock.Time + KEEP_EVERY_SECONDS;
            state.lastPlayed = Clock.UnixMilliseconds;
            Write(now: false);
        }
        else if (entered && keepPlayer && Clock.Time >= nextKeep)
        {
            nextKeep = Clock.Time + KEEP_EVERY_SECONDS;
            Capture();
            Write(now: false);
        }
    }

    /// <summary>Called when the game quits.</summary>
    protected override void OnQuit()
    {
        Keep();
        if (writes.PendingCount > 0)
        {
            Host.ReportQuitProblem("Could not save the player's place: " + (writes.Problem ?? "the write failed"));
        }
    }

    /// <summary>Called when the scene is left (back to the menu) or the component goes.</summary>
    protected override void OnDestroyed() => Keep();

    /// <summary>Writes where the player is now; a player not yet put on the ground keeps the place kept before.</summary>
    public void Keep()
    {
        if (!keepPlayer || !entered)
        {
            return;
        }

        Capture();
        Write(now: true);
    }

    private void Capture()
    {
        state.lastPlayed = Clock.UnixMilliseconds;
        if (player is { IsDestroyed: false, HasSpawned: true })
        {
            Vector3 p = player.Position;
            state.hasPlayer = true;
            (state.x, state.y, state.z) = (p.X, p.Y, p.Z);
            (state.pitch, state.yaw) = (player.euler.X, player.euler.Y);
            state.mode = (int)player.state;
        }

        if (hotbar is { IsDestroyed: false })
        {
            state.hotbar = hotbar.currentHighlighted;
        }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);

    /// <summary>Hands the state to the writer thread, or with <paramref name="now"/> writes it on this thread (a failure is logged and retried by the writer).</summary>
    private void Write(bool now)
    {
        // A world deleted meanwhile is not brought back by its state file.
        if (!Directory.Exists(worldPath))
        {
            return;
        }

        if (unreadableState)
        {
            unreadableState = false;
            WorldState.KeepAsideUnreadable(worldPath, SystemClock.Instance);
        }

        string path = Path.Combine(worldPath, WorldState.FILE_NAME);
        if (now)
        {
            writes.WriteNow(path, state.ToBytes());
            writes.Flush();
        }
        else
        {
            writes.Put(path, state.ToBytes());
        }
    }
}
