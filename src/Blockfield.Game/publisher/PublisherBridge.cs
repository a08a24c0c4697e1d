namespace Blockfield.Game.Publisher;

using System.Collections.Frozen;
using Blockfield.Engine;

/// <summary>
/// Passes the game's requests to the publisher host and the host's answers back to named objects.
/// Without a host every request is dropped and the game runs on; so is every failure of the host.
/// </summary>
public static class PublisherBridge
{
    /// <summary>
    /// The only methods a host may call back. A host names objects and methods by string, and a call
    /// by name reaches any method of a component, so anything else it names is refused.
    /// </summary>
    public static readonly FrozenSet<string> Callbacks = FrozenSet.ToFrozenSet(
        ["RVCallBack", "setPolicy", "setMoreGame", "setZhuXiao", "setEmail"], StringComparer.Ordinal);

    // Kept in the root of the game context: it outlives each game, and tests side by side each install their own.
    private static readonly GameContext.Slot<IPublisherHost> currentSlot = new(acrossGames: true);

    /// <summary>The host requests go to; null when the game runs without one.</summary>
    public static IPublisherHost? Current
    {
        get => currentSlot.Value;
        set => currentSlot.Set(value);
    }

    /// <summary>Sends a request without arguments.</summary>
    public static void Request(string methodName) => Send(methodName, []);

    /// <summary>Sends a request that names the object and method the host should answer, with a test value.</summary>
    public static void Request(string methodName, string objectName, string callbackMethod, string value) =>
        Send(methodName, [objectName, callbackMethod, value]);

    /// <summary>
    /// Delivers a host's answer: calls <paramref name="methodName"/> with <paramref name="value"/> on
    /// the active object named <paramref name="objectName"/>. False when the method is not one of
    /// <see cref="Callbacks"/> or no such object is active; a failure of the called method reaches the caller.
    /// </summary>
    public static bool Deliver(Host engine, string objectName, string methodName, string value)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (methodName == null || !Callbacks.Contains(methodName))
        {
            Log.Warning("A host callback to '" + methodName + "' was refused: the game takes no such callback.");
            return false;
        }

        SceneObject? target = objectName == null ? null : engine.FindObject(objectName);
        return target != null && target.CallByName(methodName, value) > 0;
    }

    private static void Send(string methodName, string[] arguments)
    {
        IPublisherHost? host = Current;
        if (host == null)
        {
            return;
        }

        try
        {
            host.Call(methodName, arguments);
        }
#pragma warning disable CA1031 // The host is outside the game: whatever it throws, the game goes on as if the call had succeeded.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }
}
