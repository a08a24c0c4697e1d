namespace Blockfield.Game.Save;

using System.Runtime.CompilerServices;
using Blockfield.Engine;
using Blockfield.Game.World;

/// <summary>
/// Which world the next game scene of a host opens, as the world list chose it, and whether the
/// player comes back where they left it. One per host, so it outlives the scene loads between the
/// menu and the game. Until the list chooses, it is the world "World" with seed 1234.
/// </summary>
public sealed class WorldChoice
{
    private static readonly ConditionalWeakTable<Host, WorldChoice> Choices = new();

    /// <summary>The folder of the world under "Worlds"; also the name its "Info.json" is made with.</summary>
    public string Folder { get; private set; } = WorldCatalog.DEFAULT_WORLD;

    /// <summary>The seed a world that does not exist yet is created with; an existing one keeps its own.</summary>
    public int Seed { get; private set; } = WorldCatalog.DEFAULT_SEED;

    /// <summary>
    /// Whether the player's place, look, mode and hotbar slot are read on entry and kept on leaving.
    /// Headless runs turn it off, so they always start at the scene's spawn and their figures repeat.
    /// </summary>
    public bool RestorePlayer { get; set; } = true;

    /// <summary>
    /// A render distance for this run only (from the command line), used instead of the stored one
    /// until the player changes the render distance in the settings.
    /// </summary>
    public int? RenderDistanceThisRun { get; set; }

    public static WorldChoice Of(Host host) => Choices.GetValue(host, _ => new WorldChoice());

    /// <summary>Chooses the world in <paramref name="folder"/>, created with <paramref name="seed"/> if it does not exist yet.</summary>
    public void Choose(string folder, int seed)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
        Seed = seed;
    }

    /// <summary>The description the game scene opens the world with.</summary>
    public WorldInfo ToWorldInfo() => new(Folder, Seed);
}
