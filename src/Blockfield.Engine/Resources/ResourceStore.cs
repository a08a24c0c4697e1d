using Blockfield.Engine.Audio;
using Blockfield.Engine.Rendering;

namespace Blockfield.Engine.Resources;

/// <summary>
/// Assets by path, such as "Audio/dig/stone1" or "Textures/atlas": files under <see cref="Root"/>
/// (".png" read as <see cref="Texture2D"/>, ".wav" as <see cref="AudioClip"/>) and resources added in
/// code. Paths use '/' and no extension. Each file is read once, when first asked for, or ahead
/// of that on a background thread when <see cref="Preload"/> named its folder.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, object> added = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);

    // Files being read ahead, by key; taken into the cache when first asked for.
    private readonly Dictionary<string, Task<object>> preloads = new(StringComparer.Ordinal);
    private string? root;

    /// <summary>The folder the resource files are read from, or null for resources added in code only.</summary>
    public string? Root
    {
        get => root;
        set
        {
            root = value == null ? null : Path.GetFullPath(value);
            cache.Clear();
            preloads.Clear();
        }
    }

    /// <summary>
    /// False for an audio output that plays nothing (a headless run): sound files are then read
    /// as clips without samples, with the same names, lengths and formats, from their first bytes.
    /// True (decoded samples) by default. Set before the sounds are first loaded.
    /// </summary>
    public bool SoundSamples { get; set; } = true;

    /// <summary>Adds a resource made in code; it hides a file of the same path.</summary>
    public void Add(string path, object resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        added[Normalize(path)] = resource;
    }

    /// <summary>The resource at <paramref name="path"/> if it exists and is a <typeparamref name="T"/>, else null.</summary>
    public T? Load<T>(string path)
        where T : class
    {
        string key = Normalize(path);
        if (added.TryGetValue(key, out var resource))
        {
            return resource as T;
        }

        foreach (var (file, _) in Files(key, recursive: false, exact: true))
        {
            return LoadFile(key, file) as T;
        }

        return null;
    }

    /// <summary>
    /// Every <typeparamref name="T"/> in <paramref name="folder"/> and its sub-folders, ordered by path
    /// (ordinal), so the order is the same on every machine.
    /// </summary>
    public List<T> LoadAll<T>(string folder)
        where T : class
    {
        string prefix = Normalize(folder);
        var found = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (file, key) in Files(prefix, recursive: true, exact: false))
        {
            found[key] = file;
        }

        foreach (var (key, resource) in added)
        {
            if (prefix.Length == 0 || key.StartsWith(prefix + "/", StringComparison.Ordinal))
            {
                found[key] = resource;
            }
        }

        var result = new List<T>();
        foreach (var (key, entry) in found)
        {
            var resource = entry is string file && !added.ContainsKey(key) ? LoadFile(key, file) : entry;
            if (resource is T typed)
            {
                result.Add(typed);
            }
        }

        return result;
    }

    /// <summary>
    /// Starts reading and decoding the files in <paramref name="folder"/> and its sub-folders on
    /// background threads and returns at once. A later <see cref="Load{T}"/> or
    /// <see cref="LoadAll{T}"/> of them takes what was read, waiting for a file still being read;
    /// what they return is the same as without the preload. A file that fails to read ahead is
    /// read again when asked for, so its error shows there as it would have.
    /// </summary>
    public void Preload(string folder)
    {
        string prefix = Normalize(folder);
        foreach (var (file, key) in Files(prefix, recursive: true, exact: false))
        {
            if (cache.ContainsKey(key) || preloads.ContainsKey(key) || added.ContainsKey(key))
            {
                continue;
            }

            bool samples = SoundSamples;
            preloads[key] = Task.Run(() => ReadFile(file, samples));
        }
    }

    private IEnumerable<(string File, string Key)> Files(string key, bool recursive, bool exact)
    {
        if (root == null)
        {
            yield break;
        }

        if (exact)
        {
            string? folder = Path.GetDirectoryName(Path.Combine(root, key));
            string stem = Path.GetFileName(key);
            if (folder == null || !Directory.Exists(folder))
            {
                yield break;
            }

            foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
            {
                if (Path.GetFileNameWithoutExtension(file) == stem && IsKnown(file))
                {
                    yield return (file, key);
                }
            }

            yield break;
        }

        string start = Path.Combine(root, key);
        if (!Directory.Exists(start))
        {
            yield break;
        }

        foreach (var file in Directory.EnumerateFiles(start, "*", recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly))
        {
            if (IsKnown(file))
            {
                string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                yield return (file, relative[..^Path.GetExtension(relative).Length]);
            }
        }
    }

    private object LoadFile(string key, string file)
    {
        if (cache.TryGetValue(key, out var cached))
        {
            return cached;
        }

        object? resource = null;
        if (preloads.Remove(key, out Task<object>? preload))
        {
            try
            {
                resource = preload.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Read again below, so the failure surfaces here as it would have.
            }
        }

        resource ??= ReadFile(file, SoundSamples);
        cache[key] = resource;
        return resource;
    }

    // Reads one file; touches nothing of the store, so it may run on any thread.
    private static object ReadFile(string file, bool soundSamples)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        return Path.GetExtension(file).ToLowerInvariant() switch
        {
            ".png" => Texture2D.Load(file),
            _ when soundSamples => WavReader.Read(File.ReadAllBytes(file), name, file),
            _ => WavReader.ReadTiming(file, name),
        };
    }

    private static bool IsKnown(string file)
    {
        string extension = Path.GetExtension(file).ToLowerInvariant();
        return extension is ".png" or ".wav";
    }

    /// <summary>Trims slashes; refuses rooted paths and ".." so a resource path never leaves the root.</summary>
    private static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string trimmed = path.Replace('\\', '/').Trim('/');
        if (Path.IsPathRooted(path) || trimmed.Split('/').Any(part => part is ".." or "."))
        {
            throw new ArgumentException($"'{path}' is not a resource path.", nameof(path));
        }

        return trimmed;
    }
}
