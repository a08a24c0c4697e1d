using Blockfield.Engine.Hosting;
using Blockfield.Engine.Rendering;

namespace Blockfield.Engine.Scenes;

/// <summary>
/// An object of a scene: a name, a layer, an active flag, a <see cref="Transform"/> and a list of
/// components. Objects are made by <see cref="Scene.CreateObject"/> or <see cref="Scene.Instantiate"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;

    internal bool activeInHierarchy;

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    /// <summary>The object's name; objects are found by it.</summary>
    public string Name { get; set; }

    /// <summary>The scene that holds the object; survivors of scene loads move to the host's persistent scene.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The host of the object's scene.</summary>
    public Host Host => Scene.Host;

    /// <summary>The object's place in the hierarchy and in the world.</summary>
    public Transform Transform { get; }

    /// <summary>The object's layer, 0 to 31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            }

            layer = value;
        }
    }

    /// <summary>The object's own active flag; it is active in the hierarchy only if its parents are too.</summary>
    public bool IsActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active (and the object is not destroyed).</summary>
    public bool IsActive => activeInHierarchy;

    /// <summary>True once the object was destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True once <see cref="KeepAcrossSceneLoads"/> moved this object's hierarchy out of its scene.</summary>
    public bool SurvivesSceneLoads => Scene.IsPersistent;

    /// <summary>The object's components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Adds a new component. Its <see cref="Component.OnCreated"/> and <see cref="Component.OnEnabled"/>
    /// run at once when the object is active, at the end of the scene build when a scene factory is
    /// running, or when the object first becomes active.
    /// </summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        ThrowIfDestroyed();
        component.Owner = this;
        component.overriddenCalls = ComponentCallsOf.For(component.GetType());
        components.Add(component);
        if (activeInHierarchy)
        {
            Host.Awaken(component);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> that is not destroyed, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.destroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, as with <see cref="GetComponent{T}"/>; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.destroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or, depth first, its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Activates or deactivates the object. Components of an object that becomes active in the
    /// hierarchy get <see cref="Component.OnEnabled"/> (and <see cref="Component.OnCreated"/> the first time);
    /// those of one that stops being active get <see cref="Component.OnDisabled"/> and their routines stop.
    /// </summary>
    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (activeSelf == active)
        {
            return;
        }

        activeSelf = active;
        UpdateActiveInHierarchy();
    }

    /// <summary>
    /// Calls the instance method <paramref name="methodName"/> (any access) on every component of this
    /// object that has one: with <paramref name="argument"/> when the method takes one parameter that
    /// accepts it, else without arguments when it takes none. Returns how many components were called.
    /// A failure in a called method reaches the caller unwrapped.
    /// </summary>
    public int CallByName(string methodName, object? argument = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        int called = 0;
        // A copy, since a called method may add or remove components.
        foreach (var component in components.ToArray())
        {
            if (component.destroyed)
            {
                continue;
            }

            var method = NamedMethods.Find(component.GetType(), methodName, argument);
            if (method != null)
            {
                method.Invoke(component, System.Reflection.BindingFlags.DoNotWrapExceptions, null, method.GetParameters().Length == 0 ? null : new[] { argument }, null);
                called++;
            }
        }

        return called;
    }

    /// <summary>Moves the root of this object's hierarchy to the host's persistent scene, so scene loads keep it.</summary>
    public void KeepAcrossSceneLoads()
    {
        ThrowIfDestroyed();
        var root = Transform.Root.Owner;
        if (root.Scene.IsPersistent)
        {
            return;
        }

        root.Scene.RemoveRoot(root);
        Host.PersistentScene.AddRoot(root);
        root.MoveToScene(Host.PersistentScene);
    }

    /// <summary>
    /// Destroys the object and its children now: each component gets <see cref="Component.OnDisabled"/>
    /// (if it was live) and <see cref="Component.OnDestroyed"/>, its routines and delayed calls stop.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (Transform.Parent == null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            Transform.DetachFromParent();
        }

        DestroyTree();
    }

    internal void DestroyTree()
    {
        // Children go first so that a parent's OnDestroyed still sees a consistent (empty) subtree.
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            Transform.GetChild(i).Owner.DestroyTree();
        }

        IsDestroyed = true;
        activeInHierarchy = false;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            Host.DestroyComponent(components[i]);
        }

        components.Clear();
        Transform.ClearChildren();
    }

    internal void RemoveComponent(Component component)
    {
        if (component.destroyed || !components.Remove(component))
        {
            return;
        }

        Host.DestroyComponent(component);
    }

    internal void UpdateActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && !IsDestroyed && (parent == null || parent.Owner.activeInHierarchy);
        if (now == activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = now;
        // The walk uses indices because a callback may add components to this object.
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.destroyed)
            {
                continue;
            }

            if (now)
            {
                Host.Awaken(component);
            }
            else
            {
                Host.Deactivate(component);
            }
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).Owner.UpdateActiveInHierarchy();
        }
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).Owner.MoveToScene(scene);
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"The object '{Name}' has been destroyed.");
        }
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
