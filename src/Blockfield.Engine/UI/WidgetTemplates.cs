using Blockfield.Engine.Hosting;
using Blockfield.Engine.Resources;
using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.UI;

/// <summary>
/// Object templates by resource path, such as a button made once and copied wherever it is needed.
/// Templates live, inactive, under a holder object kept across scene loads, so they never run and
/// never draw; each is also added to the host's <see cref="ResourceStore"/> under its path, so
/// <c>Resources.Load&lt;SceneObject&gt;(path)</c> finds it.
/// </summary>
public sealed class WidgetTemplates
{
    private readonly Host host;
    private readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    private SceneObject? holder;

    internal WidgetTemplates(Host host) => this.host = host;

    /// <summary>How many templates are registered.</summary>
    public int Count => templates.Count;

    /// <summary>Makes a template: an object named after the path's last part, filled by <paramref name="build"/>.</summary>
    public SceneObject Register(string path, Action<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        CheckPath(path);
        var template = Holder().Scene.CreateObject(NameOf(path), Holder().Transform);
        try
        {
            build(template);
        }
        catch
        {
            template.Destroy();
            throw;
        }

        return Store(path, template);
    }

    /// <summary>Turns an existing object into the template of <paramref name="path"/>; it moves under the holder.</summary>
    public SceneObject Register(string path, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        CheckPath(path);
        template.Transform.SetParent(Holder().Transform, keepWorldPose: false);
        return Store(path, template);
    }

    /// <summary>True when a live template is registered at <paramref name="path"/>.</summary>
    public bool Contains(string path) => templates.TryGetValue(path, out var t) && !t.IsDestroyed;

    /// <summary>The template registered at <paramref name="path"/>; a missing or destroyed one is an error.</summary>
    public SceneObject Get(string path)
    {
        if (!templates.TryGetValue(path, out var template) || template.IsDestroyed)
        {
            throw new KeyNotFoundException($"No object template is registered at '{path}'.");
        }

        return template;
    }

    /// <summary>A copy of the template of <paramref name="path"/>, active, under <paramref name="parent"/> (in its scene), or at the root of the active scene.</summary>
    public SceneObject Instantiate(string path, Transform? parent = null)
    {
        var template = Get(path);
        var scene = parent?.Owner.Scene ?? host.ActiveScene;
        var copy = scene.Instantiate(template, parent);
        copy.SetActive(true);
        return copy;
    }

    private SceneObject Store(string path, SceneObject template)
    {
        if (templates.TryGetValue(path, out var old) && old != template && !old.IsDestroyed)
        {
            old.Destroy();
        }

        templates[path] = template;
        host.Resources.Add(path, template);
        return template;
    }

    private SceneObject Holder()
    {
        if (holder == null || holder.IsDestroyed)
        {
            holder = host.PersistentScene.CreateObject("Templates");
            holder.SetActive(false);
        }

        return holder;
    }

    private static void CheckPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new ArgumentException("A template needs a path.", nameof(path));
        }
    }

    private static string NameOf(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
