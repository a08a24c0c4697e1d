namespace Blockfield.Game.Player;

using Blockfield.Engine;

/// <summary>
/// What the player asks of the game that runs it: whether start-up is still going on (the player
/// waits for the ground meanwhile), and where a message for the player is shown. The game driver
/// implements it and registers as <see cref="PlayerGame.current"/> when the game starts.
/// </summary>
public interface IPlayerGame
{
    /// <summary>True from the scene's start until render distance squared chunks are shown.</summary>
    bool isInStartup { get; }

    /// <summary>True once the game's component is destroyed.</summary>
    bool IsDestroyed { get; }

    /// <summary>Whether the game is in a scene and runs on <paramref name="host"/>.</summary>
    bool RunsOn(Host host);

    /// <summary>Shows <paramref name="text"/> in the game's message area, when it has one.</summary>
    void ShowPlayerMessage(string text);
}

/// <summary>The game the player of the current game context belongs to.</summary>
public static class PlayerGame
{
    internal static readonly GameContext.Slot<IPlayerGame> slot = new();

    /// <summary>The game registered last in the running game, or null outside a game.</summary>
    public static IPlayerGame? current => slot.Value;
}
