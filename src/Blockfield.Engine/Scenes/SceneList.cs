namespace Blockfield.Engine.Scenes;

/// <summary>
/// The build list: the scenes the game can load, each a factory that fills an empty scene, in
/// registration order, which gives each its build index.
/// </summary>
public sealed class SceneList
{
    private readonly List<(string Name, Action<Scene> Build)> entries = new();

    /// <summary>How many scenes are registered.</summary>
    public int Count => entries.Count;

    /// <summary>Adds a scene at the end of the list and returns its build index.</summary>
    public int Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (IndexOf(name) >= 0)
        {
            throw new ArgumentException($"A scene named '{name}' is already registered.", nameof(name));
        }

        entries.Add((name, build));
        return entries.Count - 1;
    }

    /// <summary>The build index of the named scene, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of the scene at a build index.</summary>
    public string NameAt(int index) => entries[index].Name;

    internal Action<Scene> BuilderAt(int index) => entries[index].Build;
}
