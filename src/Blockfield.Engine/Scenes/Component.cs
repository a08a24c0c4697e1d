using System.Collections;
using Blockfield.Engine.Audio;
using Blockfield.Engine.Hosting;
using Blockfield.Engine.Input;
using Blockfield.Engine.Resources;
using Blockfield.Engine.Runtime;
using Blockfield.Engine.Settings;

namespace Blockfield.Engine.Scenes;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="SceneObject"/>. Derive from it and override
/// the lifecycle methods that the behaviour needs; the host calls only the ones a type overrides.
/// The order of the calls within a frame is documented above the loop in <see cref="Host.RunFrame"/>.
/// </summary>
public abstract class Component
{
    private bool enabledSelf = true;

    internal bool created;
    internal bool begun;
    internal bool destroyed;
    internal bool live; // enabled and on an active object, so in the host's call lists
    internal bool waitingForBegin;
    internal bool waitingForCreate;
    internal int routineCount;
    internal int delayedCallCount;
    internal int frameSlot = -1;
    internal int lateFrameSlot = -1;
    internal int fixedStepSlot = -1;
    internal ComponentCalls overriddenCalls;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>The transform of the component's object.</summary>
    public Transform Transform => Owner.Transform;

    /// <summary>The host the component runs in.</summary>
    public Host Host => Owner.Host;

    /// <summary>The host's frame clock.</summary>
    public Clock Clock => Owner.Host.Clock;

    /// <summary>This frame's input.</summary>
    public InputState Input => Owner.Host.Input;

    /// <summary>The host's stored settings.</summary>
    public StoredSettings Settings => Owner.Host.Settings;

    /// <summary>The host's audio output.</summary>
    public IAudioOutput Audio => Owner.Host.Audio;

    /// <summary>The host's resources.</summary>
    public ResourceStore Resources => Owner.Host.Resources;

    /// <summary>The name of the component's object.</summary>
    public string Name => Owner.Name;

    /// <summary>
    /// Whether the component takes part in the frame. A disabled component gets no
    /// <see cref="OnBegin"/>, <see cref="OnFrame"/>, <see cref="OnLateFrame"/> or <see cref="OnFixedStep"/>;
    /// its routines and delayed calls go on.
    /// </summary>
    public bool Enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
            {
                return;
            }

            enabledSelf = value;
            if (!destroyed && created && Owner.IsActive)
            {
                if (value)
                {
                    Owner.Host.Enable(this);
                }
                else
                {
                    Owner.Host.Disable(this);
                }
            }
        }
    }

    /// <summary>True while the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => live;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>
    /// Called once when the component comes to life: right after <see cref="SceneObject.AddComponent{T}"/>,
    /// or at the end of the scene build when a scene factory added it (so the fields the factory set are
    /// in place), or when its object first becomes active if it was added to an inactive one.
    /// </summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>
    /// Called when the component becomes enabled on an active object: after <see cref="OnCreated"/>,
    /// and each time it is enabled again or its object is activated again.
    /// </summary>
    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>
    /// Called when the component stops being enabled on an active object: when it is disabled, when its
    /// object is deactivated, and before <see cref="OnDestroyed"/>.
    /// </summary>
    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>
    /// Called once, at the start of the first frame in which the component is enabled, before its first
    /// <see cref="OnFixedStep"/> and <see cref="OnFrame"/>. Every component of a scene has had its
    /// <see cref="OnCreated"/> by then.
    /// </summary>
    protected internal virtual void OnBegin()
    {
    }

    /// <summary>
    /// Called for every fixed step of <see cref="Clock.FixedDeltaTime"/> seconds, before the frame's
    /// <see cref="OnFrame"/> calls; a frame may have several fixed steps or none.
    /// </summary>
    protected internal virtual void OnFixedStep()
    {
    }

    /// <summary>Called once per frame, after the fixed steps and before any <see cref="OnLateFrame"/>.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>
    /// Called once per frame after every component's <see cref="OnFrame"/>, before the routines that
    /// resume per frame and before drawing.
    /// </summary>
    protected internal virtual void OnLateFrame()
    {
    }

    /// <summary>
    /// Called when the component, its object or its scene is destroyed (after <see cref="OnDisabled"/>);
    /// only for a component that had its <see cref="OnCreated"/>. Its routines and delayed calls are
    /// already stopped.
    /// </summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Called when the application quits, on every component that had its <see cref="OnCreated"/>, before the host stops.</summary>
    protected internal virtual void OnQuit()
    {
    }

    /// <summary>Removes this component from its object (see <see cref="OnDestroyed"/>).</summary>
    public void Destroy() => Owner.RemoveComponent(this);

    /// <summary>
    /// Starts a routine: its first step runs now, up to its first <c>yield return</c>. It yields
    /// <c>null</c> to resume next frame, <see cref="Wait.EndOfFrame"/>, <see cref="Wait.Seconds"/>,
    /// <see cref="Wait.Until"/>, another <see cref="IEnumerator"/> (run nested, at once) or a
    /// <see cref="Routine"/> (resume when it ends). It stops when this component is destroyed or its
    /// object is deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (destroyed || !Owner.IsActive)
        {
            throw new InvalidOperationException($"Cannot start a routine on '{Owner.Name}': its object is not active.");
        }

        return Owner.Host.Routines.Start(this, steps);
    }

    /// <summary>Stops a routine of this component; null or a finished routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
        {
            Owner.Host.Routines.Stop(routine);
        }
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Owner.Host.Routines.StopAll(this);

    /// <summary>
    /// Calls the parameterless instance method <paramref name="methodName"/> of this component after
    /// <paramref name="delaySeconds"/> of game time, in the frame's delayed-call step.
    /// </summary>
    public void CallLater(string methodName, float delaySeconds) => Owner.Host.DelayedCalls.Schedule(this, methodName, delaySeconds, -1f);

    /// <summary>Like <see cref="CallLater"/>, then again every <paramref name="intervalSeconds"/> until cancelled.</summary>
    public void CallRepeating(string methodName, float delaySeconds, float intervalSeconds)
    {
        if (!(intervalSeconds > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(intervalSeconds), "A repeating call needs an interval above zero.");
        }

        Owner.Host.DelayedCalls.Schedule(this, methodName, delaySeconds, intervalSeconds);
    }

    /// <summary>Cancels every pending delayed call of the named method on this component.</summary>
    public void CancelCall(string methodName) => Owner.Host.DelayedCalls.Cancel(this, methodName);

    /// <summary>Cancels every delayed call of this component.</summary>
    public void CancelAllCalls() => Owner.Host.DelayedCalls.Cancel(this, null);

    /// <summary>True while a delayed call of <paramref name="methodName"/> is waiting.</summary>
    public bool IsCallPending(string methodName) => Owner.Host.DelayedCalls.IsPending(this, methodName);

    /// <summary>The first component of type <typeparamref name="T"/> on this component's object, or null.</summary>
    public T? GetComponent<T>()
        where T : class => Owner.GetComponent<T>();

    /// <summary>A field-by-field copy in its unborn state, for <see cref="Scene.Instantiate"/>.</summary>
    internal Component CloneForCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy.Owner = null!;
        copy.created = false;
        copy.begun = false;
        copy.destroyed = false;
        copy.live = false;
        copy.waitingForBegin = false;
        copy.waitingForCreate = false;
        copy.routineCount = 0;
        copy.delayedCallCount = 0;
        copy.frameSlot = -1;
        copy.lateFrameSlot = -1;
        copy.fixedStepSlot = -1;
        return copy;
    }

    /// <inheritdoc/>
    public override string ToString() => $"{GetType().Name} on '{Owner?.Name}'";
}
