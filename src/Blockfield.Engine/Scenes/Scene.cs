using System.Reflection;
using Blockfield.Engine.Hosting;

namespace Blockfield.Engine.Scenes;

/// <summary>
/// A set of objects loaded together. A scene is built by the factory registered under its name in the
/// host's <see cref="SceneList"/>; loading another scene destroys its objects.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(Host host, string name, int buildIndex, bool persistent = false)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = persistent;
    }

    /// <summary>The host the scene belongs to.</summary>
    public Host Host { get; }

    /// <summary>The scene's name in the build list.</summary>
    public string Name { get; }

    /// <summary>The scene's index in the build list, or -1 for a scene that is not in it.</summary>
    public int BuildIndex { get; }

    /// <summary>True for the host's scene of objects that survive scene loads.</summary>
    public bool IsPersistent { get; }

    /// <summary>True once the scene's objects were destroyed by a load or a quit.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Raised once, after every object of the scene has been destroyed by a scene load or the host's quit.</summary>
    public event Action? Unloaded;

    /// <summary>The objects at the root of the scene.</summary>
    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>Creates an active object, at the root of this scene or under <paramref name="parent"/> (local pose zero).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        if (IsUnloaded)
        {
            throw new InvalidOperationException($"The scene '{Name}' has been unloaded.");
        }

        var obj = new SceneObject(name, parent?.Owner.Scene ?? this);
        if (parent == null)
        {
            obj.Scene.AddRoot(obj);
            obj.activeInHierarchy = true;
        }
        else
        {
            parent.AddChildDirect(obj.Transform);
            obj.activeInHierarchy = parent.Owner.IsActive;
        }

        return obj;
    }

    /// <summary>
    /// Copies <paramref name="template"/> with its children into this scene, under <paramref name="parent"/>.
    /// Each component is copied field by field; fields that refer to an object, transform or component of
    /// the template's hierarchy are pointed at the copy's counterpart, other references are shared. The
    /// copy's components come to life as if just added.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent, map);
        foreach (var pair in map)
        {
            if (pair.Value is Component component)
            {
                Remap(component, map);
            }
        }

        // Life starts only once every reference is remapped, so OnCreated sees a finished copy.
        ActivateCopies(template, copy);
        copy.SetActive(template.IsActiveSelf);
        return copy;
    }

    private SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = CreateObject(source.Name, parent);
        copy.Layer = source.Layer;
        copy.SetActive(false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            if (!component.destroyed)
            {
                var clone = component.CloneForCopy();
                map[component] = clone;
                copy.Attach(clone);
            }
        }

        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            CopyTree(source.Transform.GetChild(i).Owner, copy.Transform, map);
        }

        return copy;
    }

    private static void ActivateCopies(SceneObject source, SceneObject copy)
    {
        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            var child = source.Transform.GetChild(i).Owner;
            var childCopy = copy.Transform.GetChild(i).Owner;
            ActivateCopies(child, childCopy);
            childCopy.SetActive(child.IsActiveSelf);
        }
    }

    private static void Remap(Component component, Dictionary<object, object> map)
    {
        for (var type = component.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType.IsValueType)
                {
                    continue;
                }

                object? value = field.GetValue(component);
                if (value != null && map.TryGetValue(value, out var replacement))
                {
                    field.SetValue(component, replacement);
                }
            }
        }
    }

    /// <summary>The first object named <paramref name="name"/>, depth first.</summary>
    public SceneObject? FindObject(string name, bool includeInactive = false)
    {
        foreach (var root in roots)
        {
            var found = Find(root, name, includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> in this scene to <paramref name="results"/>, depth first.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        foreach (var root in roots)
        {
            Collect(root, results, includeInactive);
        }
    }

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal void Unload()
    {
        IsUnloaded = true;
        // From the last root so a destruction callback that removes another root never skips one.
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (i < roots.Count)
            {
                var root = roots[i];
                roots.RemoveAt(i);
                root.DestroyTree();
            }
        }

        Action? unloaded = Unloaded;
        Unloaded = null;
        try
        {
            unloaded?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static SceneObject? Find(SceneObject obj, string name, bool includeInactive)
    {
        if (!includeInactive && !obj.IsActive)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = Find(obj.Transform.GetChild(i).Owner, name, includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static void Collect<T>(SceneObject obj, List<T> results, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !obj.IsActive)
        {
            return;
        }

        obj.GetComponents(results);
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            Collect(obj.Transform.GetChild(i).Owner, results, includeInactive);
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} (#{BuildIndex})";
}
