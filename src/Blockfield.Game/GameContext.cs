namespace Blockfield.Game;

using Blockfield.Engine;

/// <summary>
/// What one running game shares between its parts: the driver, the world facade, the interface,
/// the player, the save store, the audio manager, the block tables and the structure templates.
/// Each part keeps its value in a <see cref="Slot{T}"/> that its own type declares and reads it
/// through that type's static accessor (<c>GameManager.instance</c>, <c>World.activeWorld</c>,
/// <c>BlockTypes.lightLevel</c>, ...), so the context itself knows none of the game's types.
/// </summary>
/// <remarks>
/// The context is found through the flow of control, not through a process-wide field: the game
/// driver begins one when it is created, on the flow that runs the host's frames, and it stays
/// current there until its scene is unloaded. A program runs its frames on one thread, so it sees
/// one context at a time; tests running side by side each run their own frames and so each see
/// their own. Outside a game (menus, tools, tests without a driver) the flow's root context
/// serves, made on first use. A value a game has not set is read from the context that was current
/// before it began, so what a tool or test sets up before the game starts stays visible.
/// Worker threads never read these accessors: they get their inputs handed to them.
/// </remarks>
public sealed class GameContext : IDisposable
{
    private static readonly AsyncLocal<GameContext?> current = new();
    private static int slotCount;

    private readonly GameContext? parent;
    private object?[] values = new object?[Math.Max(slotCount, 16)];
    private Scene? scene;

    private GameContext(GameContext? parent) => this.parent = parent;

    /// <summary>The context of the game on this flow, or the flow's root context outside any game.</summary>
    public static GameContext Current => current.Value ??= new GameContext(null);

    /// <summary>True once the scene of this game has been unloaded.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Starts the context of a game whose objects live in <paramref name="gameScene"/> and makes it
    /// current on this flow; it is disposed when that scene has been unloaded. The context already
    /// begun for that scene is returned as it is.
    /// </summary>
    public static GameContext Begin(Scene gameScene)
    {
        ArgumentNullException.ThrowIfNull(gameScene);
        if (current.Value is { IsDisposed: false } running && running.scene == gameScene)
        {
            return running;
        }

        var context = new GameContext(Current) { scene = gameScene };
        gameScene.Unloaded += context.Dispose;
        current.Value = context;
        return context;
    }

    /// <summary>Forgets the game's values; the context that was current before it begun is current again.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        if (scene != null)
        {
            scene.Unloaded -= Dispose;
            scene = null;
        }

        if (current.Value == this)
        {
            current.Value = parent;
        }

        Array.Clear(values);
    }

    private object? Find(int index)
    {
        for (GameContext? context = this; context != null; context = context.parent)
        {
            object?[] own = context.values;
            if (index < own.Length && own[index] is { } value)
            {
                return value;
            }
        }

        return null;
    }

    private void Store(int index, object? value)
    {
        if (index >= values.Length)
        {
            Array.Resize(ref values, Math.Max(index + 1, values.Length * 2));
        }

        values[index] = value;
    }

    private GameContext Root
    {
        get
        {
            GameContext context = this;
            while (context.parent != null)
            {
                context = context.parent;
            }

            return context;
        }
    }

    /// <summary>
    /// One value of the game context, declared by the type that owns it. A game-wide slot is set in
    /// the current game's context; a flow-wide one (<paramref name="acrossGames"/>) in the root
    /// context, so it outlives each game, as the main menu's counters do.
    /// </summary>
    public sealed class Slot<T>(bool acrossGames = false)
        where T : class
    {
        private readonly int index = Interlocked.Increment(ref slotCount) - 1;

        /// <summary>The value in the current context, or null when none was set.</summary>
        public T? Value => Current.Find(index) as T;

        public void Set(T? value)
        {
            GameContext context = Current;
            (acrossGames ? context.Root : context).Store(index, value);
        }

        /// <summary>Empties the slot wherever the current context reads <paramref name="value"/> from, as a component does when it is destroyed.</summary>
        public void Release(T value)
        {
            for (GameContext? context = Current; context != null; context = context.parent)
            {
                object?[] own = context.values;
                if (index < own.Length && own[index] != null)
                {
                    if (ReferenceEquals(own[index], value))
                    {
                        own[index] = null;
                    }

                    return;
                }
            }
        }
    }
}
