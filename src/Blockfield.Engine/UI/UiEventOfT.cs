namespace Blockfield.Engine;

/// <summary>Listeners of a value, such as a slider's value changes; the same rules as <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    // Replaced, never changed in place, so a listener that adds or removes listeners does not disturb the walk.
    private Delegate[] listeners = Array.Empty<Delegate>();
    private readonly object? owner;

    public UiEvent()
    {
    }

    /// <summary>An event that belongs to <paramref name="owner"/>, see <see cref="For"/>.</summary>
    public UiEvent(object owner) => this.owner = owner;

    public int ListenerCount => listeners.Length;

    public bool HasListeners => listeners.Length > 0;

    public void AddListener(Action<T> listener) => Add(listener);

    public void AddListener(Action<SceneObject, T> listener) => Add(listener);

    public bool RemoveListener(Action<T> listener) => Remove(listener);

    public bool RemoveListener(Action<SceneObject, T> listener) => Remove(listener);

    public void RemoveAllListeners() => listeners = Array.Empty<Delegate>();

    public void Invoke(T value, SceneObject? sender = null)
    {
        var current = listeners;
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                switch (current[i])
                {
                    case Action<T> plain:
                        plain(value);
                        break;
                    case Action<SceneObject, T> withSender:
                        withSender(sender ?? throw new InvalidOperationException("This listener needs the sender's object, and none was given."), value);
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
    public UiEvent<T> For(object newOwner)
    {
        ArgumentNullException.ThrowIfNull(newOwner);
        return ReferenceEquals(owner, newOwner) ? this : new UiEvent<T>(newOwner) { listeners = listeners };
    }

    private void Add(Delegate listener) => listeners = ListenerArray.Add(listeners, listener);

    private bool Remove(Delegate listener) => ListenerArray.Remove(ref listeners, listener);
}
