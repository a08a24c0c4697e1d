namespace Blockfield.Game.Publisher;

using Blockfield.Engine;

/// <summary>
/// The publisher host of the desktop game, which has no advertisements and no store dialogs: it logs
/// each request, hides every compliance control (answers "-1"), grants a rewarded video at once,
/// quits on "GameExit" and does nothing for the other requests. Answers are delivered in the next
/// frame, as the host's messages would arrive, never inside the request.
/// </summary>
public sealed class DesktopPublisherHost : IPublisherHost
{
    /// <summary>The answer that hides a compliance control.</summary>
    public const string HIDE = "-1";

    private readonly Host engine;
    private readonly Queue<(string objectName, string methodName, string value)> pending = new();
    private PublisherCallbackPump? pump;

    public DesktopPublisherHost(Host engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
    }

    /// <summary>Makes a desktop host for <paramref name="engine"/> the one the bridge sends requests to.</summary>
    public static DesktopPublisherHost Install(Host engine)
    {
        var host = new DesktopPublisherHost(engine);
        PublisherBridge.Current = host;
        return host;
    }

    /// <summary>Answers not delivered yet.</summary>
    public int PendingCallbacks => pending.Count;

    public void Call(string methodName, string[] arguments)
    {
        Log.Message(arguments.Length == 0
            ? "Host request " + methodName
            : "Host request " + methodName + "(" + string.Join(", ", arguments) + ")");
        switch (methodName)
        {
            case "SetPolicy":
            case "SetMoreGame":
            case "SetZhuXiao":
            case "SetEmail":
                if (arguments.Length == 3)
                {
                    Post(arguments[0], arguments[1], HIDE);
                }

                break;
            case "ShowAD_JL":
                Post(ADSS.OBJECT_NAME, "RVCallBack", string.Empty);
                break;
            case "GameExit":
                engine.Quit();
                break;
        }
    }

    /// <summary>
    /// Delivers the answers posted before this call; those posted while delivering wait for the next
    /// one. A failing answer is logged and the others still arrive.
    /// </summary>
    public void DeliverPending()
    {
        for (int count = pending.Count; count > 0; count--)
        {
            var (objectName, methodName, value) = pending.Dequeue();
            try
            {
                PublisherBridge.Deliver(engine, objectName, methodName, value);
            }
#pragma warning disable CA1031 // One failing answer must not stop the others; the failure is logged.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Exception(e);
            }
        }
    }

    private void Post(string objectName, string methodName, string value)
    {
        if (engine.HasQuit)
        {
            return;
        }

        pending.Enqueue((objectName, methodName, value));
        if (pump == null || pump.IsDestroyed)
        {
            SceneObject holder = engine.ActiveScene.CreateObject("Publisher host");
            holder.KeepAcrossSceneLoads();
            pump = holder.AddComponent<PublisherCallbackPump>();
            pump.host = this;
        }
    }
}
