namespace Blockfield.Game.Save;

using System.Globalization;
using System.Text;
using System.Text.Json;
using Blockfield.Engine;
using Blockfield.Engine.Runtime;

/// <summary>
/// What a world keeps beside its description "Info.json", in <see cref="FILE_NAME"/> in the world's
/// folder: the name the world list shows, when it was last played, and where the player was (position,
/// look, movement mode, hotbar slot) when the world was left. "Info.json" itself is never touched by it.
/// </summary>
[Serializable]
public sealed class WorldState
{
    public const string FILE_NAME = "State.json";

    /// <summary>Suffix of a state file that could not be read, kept aside beside a new one.</summary>
    public const string UNREADABLE_SUFFIX = ".unreadable-";

    /// <summary>Positions further out than this are taken as damage, not as a place the player walked to: the player cannot pass the world border.</summary>
    public const float MAX_HORIZONTAL = Blockfield.Game.World.WorldBorder.LIMIT;

    public const float MIN_HEIGHT = -64f;
    public const float MAX_HEIGHT = 512f;

    /// <summary>The name shown in the world list; empty means the folder's name.</summary>
    public string shownName = string.Empty;

    /// <summary>Unix milliseconds of the last entry into the world; 0 when never played.</summary>
    public long lastPlayed;

    /// <summary>Whether the player fields below hold a place to come back to.</summary>
    public bool hasPlayer;

    public float x;
    public float y;
    public float z;

    /// <summary>Look angles in degrees: pitch (positive looks down) and yaw.</summary>
    public float pitch;
    public float yaw;

    /// <summary>The movement mode, as the player's state number.</summary>
    public int mode = 1;

    /// <summary>The selected hotbar slot, 0 to 8.</summary>
    public int hotbar;

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>
    /// The state kept in <paramref name="worldFolder"/>; null when there is none or it cannot be read
    /// (then <paramref name="unreadable"/>, with a warning: the player starts at the spawn). Reading
    /// changes nothing in the folder: a file that cannot be read is moved aside by
    /// <see cref="KeepAsideUnreadable"/>, just before a new one is written. Only a regular file is
    /// read. Values that cannot be right (not a finite number, far outside the world, an unknown
    /// slot) are dropped or brought into range, each with a warning.
    /// </summary>
    public static WorldState? Read(string worldFolder, out bool unreadable)
    {
        unreadable = false;
        string path = Path.Combine(worldFolder, FILE_NAME);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return null;
        }

        WorldState? state;
        try
        {
            if (RegularFile.Problem(path) is string notAFile)
            {
                throw new IOException(notAFile);
            }

            state = JsonSerializer.Deserialize<WorldState>(File.ReadAllText(path, Encoding.UTF8), Options);
            if (state == null)
            {
                throw new JsonException("the file holds null");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException or NotSupportedException)
        {
            unreadable = true;
            Log.Warning($"{path} could not be read ({e.Message}); the player starts at the spawn");
            return null;
        }

        state.shownName ??= string.Empty;
        state.Check(path);
        return state;
    }

    /// <summary>As <see cref="Read(string, out bool)"/>, for a reader that writes nothing.</summary>
    public static WorldState? Read(string worldFolder) => Read(worldFolder, out _);

    /// <summary>Writes the state to <paramref name="worldFolder"/>; the old file is replaced only once the new one is complete.</summary>
    public void Write(string worldFolder)
    {
        byte[] content = ToBytes();
        DurableFile.Write(Path.Combine(worldFolder, FILE_NAME), content);
    }

    /// <summary>The file's content for this state. JSON has no NaN or infinity: a place holding one is not kept.</summary>
    public byte[] ToBytes()
    {
        if (!(float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) && float.IsFinite(pitch) && float.IsFinite(yaw)))
        {
            ForgetPlace();
        }

        return JsonSerializer.SerializeToUtf8Bytes(this, Options);
    }

    private void ForgetPlace()
    {
        hasPlayer = false;
        (x, y, z, pitch, yaw) = (0f, 0f, 0f, 0f, 0f);
    }

    private void Check(string path)
    {
        if (hasPlayer && !(IsHorizontal(x) && IsHorizontal(z) && float.IsFinite(y) && y >= MIN_HEIGHT && y <= MAX_HEIGHT
            && float.IsFinite(pitch) && float.IsFinite(yaw)))
        {
            Log.Warning($"{path}: the player's place ({x.ToString(CultureInfo.InvariantCulture)}, {y.ToString(CultureInfo.InvariantCulture)}, {z.ToString(CultureInfo.InvariantCulture)}) cannot be right; the player starts at the spawn");
            hasPlayer = false;
        }

        // A place that is not used is not kept either, so no value read here reaches a writer as NaN or infinity.
        if (!hasPlayer)
        {
            ForgetPlace();
        }

        if (hotbar is < 0 or > 8)
        {
            Log.Warning($"{path}: hotbar slot {hotbar} does not exist; slot 1 is chosen");
            hotbar = 0;
        }

        if (mode is < 0 or > 3)
        {
            Log.Warning($"{path}: movement mode {mode} does not exist; walking is chosen");
            mode = 1;
        }

        if (lastPlayed < 0)
        {
            lastPlayed = 0;
        }
    }

    private static bool IsHorizontal(float v) => float.IsFinite(v) && MathF.Abs(v) <= MAX_HORIZONTAL;

    /// <summary>
    /// Moves a state file that could not be read out of the way (its name gets
    /// <see cref="UNREADABLE_SUFFIX"/> and the UTC time), so a new one can be written without losing
    /// what may still be rescued from it; the time is <paramref name="clock"/>'s, the machine's in a run.
    /// A failure is logged; the caller's write then fails as well.
    /// </summary>
    public static void KeepAsideUnreadable(string worldFolder, IWallClock clock)
    {
        string path = Path.Combine(worldFolder, FILE_NAME);
        try
        {
            string aside = KeptAside.Move(path, UNREADABLE_SUFFIX, clock);
            Log.Warning($"{path} could not be read; kept it as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} could not be read nor kept aside ({e.Message})");
        }
    }
}
