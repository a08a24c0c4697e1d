using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.UI;

/// <summary>
/// Listeners without arguments, such as a button's clicks. A listener that takes the sender's
/// <see cref="SceneObject"/> is called with the widget's own object, so one added to a template
/// acts on each copy's object; a plain <see cref="Action"/> is shared as it is by every copy.
/// A failing listener is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    // Replaced, never changed in place, so a listener that adds or removes listeners does not disturb the walk.
    private Delegate[] listeners = Array.Empty<Delegate>();
    private readonly object? owner;

    /// <summary>An event without listeners.</summary>
    public UiEvent()
    {
    }

    /// <summary>An event that belongs to <paramref name="owner"/>, see <see cref="For"/>.</summary>
    public UiEvent(object owner) => this.owner = owner;

    /// <summary>How many listeners are added.</summary>
    public int ListenerCount => listeners.Length;

    /// <summary>True when at least one listener is added.</summary>
    public bool HasListeners => listeners.Length > 0;

    /// <summary>Adds a listener called with no arguments.</summary>
    public void AddListener(Action listener) => Add(listener);

    /// <summary>Adds a listener called with the object that raised the event.</summary>
    public void AddListener(Action<SceneObject> listener) => Add(listener);

    /// <summary>Removes a listener; false when it was not added.</summary>
    public bool RemoveListener(Action listener) => Remove(listener);

    /// <summary>Removes a listener; false when it was not added.</summary>
    public bool RemoveListener(Action<SceneObject> listener) => Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners = Array.Empty<Delegate>();

    /// <summary>Calls every listener in the order they were added; <paramref name="sender"/> goes to those that take an object.</summary>
    public void Invoke(SceneObject? sender = null)
    {
        var current = listeners;
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                switch (current[i])
                {
                    case Action plain:
                        plain();
                        break;
                    case Action<SceneObject> withSender:
                        withSender(sender ?? throw new InvalidOperationException("This listener needs the sender's object, and none was given."));
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// This event if it belongs to <paramref name="newOwner"/>, else a new one with the same listeners that does.
    /// A component copied from a template shares the template's event until it asks for its own here;
    /// a property such as <c>Clicked => clicked = clicked.For(this)</c> keeps every copy's list its own.
    /// </summary>
    public UiEvent For(object newOwner)
    {
        ArgumentNullException.ThrowIfNull(newOwner);
        return ReferenceEquals(owner, newOwner) ? this : new UiEvent(newOwner) { listeners = listeners };
    }

    private void Add(Delegate listener) => listeners = ListenerArray.Add(listeners, listener);

    private bool Remove(Delegate listener) => ListenerArray.Remove(ref listeners, listener);
}
