using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Blockfield.Engine.Runtime;
using Blockfield.Engine.Storage;

namespace Blockfield.Engine.Settings;

/// <summary>
/// Integers, floats and strings by key, kept between runs in <see cref="FILE_NAME"/> under the persistent
/// data path. A key holds one value of one kind; reading it as another kind gives the default. The file
/// is written at the end of a frame that changed a value, and when the host quits.
/// </summary>
/// <remarks>
/// A setting that declares its default and range (<see cref="StoredSetting{T}"/> of a whole number or a float)
/// is read and written through <c>Get</c> and <c>Set</c>: a value outside the range is clamped, a value
/// of another kind (or NaN) gives the default, and each such fault is logged once per key. No read
/// throws: a file that does not parse, or entries of the wrong kind, give defaults with a warning.
/// </remarks>
public sealed class StoredSettings
{
    /// <summary>The file in the data folder the settings are kept in.</summary>
    public const string FILE_NAME = "settings.json";

    /// <summary>Suffix (before the time) of a settings file that could not be read, kept beside the new one.</summary>
    public const string UNREADABLE_SUFFIX = ".unreadable-";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>Keys whose stored value was found faulty and logged; a key is logged again only after it is set anew.</summary>
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    private readonly WriteBehind writes;

    /// <summary>Names the copy kept of an unreadable file.</summary>
    private readonly IWallClock clock;

    private StoredSettings(string path, Action<string, byte[]>? write, IWallClock clock)
    {
        FilePath = path;
        this.clock = clock;
        write ??= (file, content) => DurableFile.Write(file, content);
        writes = new WriteBehind("settings", (file, content) =>
        {
            if (!Path.IsPathRooted(file))
            {
                throw new IOException(DataFolder.Problem(Path.GetDirectoryName(file)!));
            }

            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            write(file, content);
        })
        {
            Failed = (file, e, pause) => Log.Warning(
                $"Could not write the settings to {file}: {e.Message}; trying again in {pause.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s"),
        };
    }

    /// <summary>The file the settings are kept in.</summary>
    public string FilePath { get; }

    /// <summary>True when a value changed since the file was last written.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>The keys that have a value.</summary>
    public IEnumerable<string> Keys => values.Keys;

    /// <summary>Reads the settings kept in <paramref name="folder"/>; a missing file gives none, an unreadable one is logged and gives none.</summary>
    public static StoredSettings Open(string folder) => Open(folder, null);

    /// <summary>
    /// As <see cref="Open(string)"/>, writing through <paramref name="write"/> (a test's failing disk)
    /// instead of the durable write, and naming a kept copy by <paramref name="clock"/>'s time (the
    /// machine's by default).
    /// </summary>
    internal static StoredSettings Open(string folder, Action<string, byte[]>? write, IWallClock? clock = null)
    {
        var settings = new StoredSettings(Path.Combine(folder, FILE_NAME), write, clock ?? SystemClock.Instance);
        settings.Load();
        return settings;
    }

    /// <summary>True when a value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is of another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is of another kind.</summary>
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    /// <summary>The stored value of <paramref name="setting"/>, clamped to its range; its default when none, NaN or one of another kind is stored.</summary>
    public T Get<T>(StoredSetting<T> setting)
        where T : struct, INumber<T>
    {
        ArgumentNullException.ThrowIfNull(setting);
        if (!values.TryGetValue(setting.Key, out var stored))
        {
            return setting.Default;
        }

        if (stored is not T value || T.IsNaN(value))
        {
            WarnOnce(setting.Key, $"The setting {setting.Key} holds {Describe(stored)}, not {KindOf<T>()}; the default {Format(setting.Default)} is used.");
            return setting.Default;
        }

        if (setting.Allows(value))
        {
            return value;
        }

        T clamped = T.Clamp(value, setting.Min, setting.Max);
        WarnOnce(setting.Key, $"The setting {setting.Key} = {Format(value)} is outside {Format(setting.Min)} to {Format(setting.Max)}; {Format(clamped)} is used.");
        return clamped;
    }

    /// <summary>Stores <paramref name="value"/> clamped to the setting's range; NaN stores the default (each with a warning).</summary>
    public void Set<T>(StoredSetting<T> setting, T value)
        where T : struct, INumber<T>
    {
        ArgumentNullException.ThrowIfNull(setting);
        warned.Remove(setting.Key);
        if (T.IsNaN(value))
        {
            Log.Warning($"The setting {setting.Key} cannot be NaN; the default {Format(setting.Default)} is stored.");
            value = setting.Default;
        }
        else if (!setting.Allows(value))
        {
            T clamped = T.Clamp(value, setting.Min, setting.Max);
            Log.Warning($"The setting {setting.Key} cannot be {Format(value)}, which is outside {Format(setting.Min)} to {Format(setting.Max)}; {Format(clamped)} is stored.");
            value = clamped;
        }

        Set(setting.Key, value);
    }

    /// <summary>Stores an integer under <paramref name="key"/>; it is written with the next save.</summary>
    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>Stores a float under <paramref name="key"/>; it is written with the next save.</summary>
    public void SetFloat(string key, float value) => Set(key, value);

    /// <summary>Stores a text under <paramref name="key"/>; it is written with the next save.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>Removes the value under <paramref name="key"/>.</summary>
    public void Delete(string key)
    {
        if (values.Remove(key))
        {
            HasUnsavedChanges = true;
        }
    }

    /// <summary>Removes every value.</summary>
    public void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            HasUnsavedChanges = true;
        }
    }

    /// <summary>
    /// Hands the settings to the writing thread if a value changed since they were last handed over:
    /// the file is replaced off the calling thread, and a failed write is retried after a pause.
    /// </summary>
    public void SaveIfChanged()
    {
        if (HasUnsavedChanges)
        {
            writes.Put(FilePath, Serialize());
            HasUnsavedChanges = false;
        }
    }

    /// <summary>
    /// Writes every value to the file now, on the calling thread: the file is first written beside
    /// the old one, flushed to disk and then moved over it, so a crash while writing leaves the old
    /// settings rather than half a file. A failure is logged; false when the settings are not on disk.
    /// </summary>
    public bool Save()
    {
        HasUnsavedChanges = false;
        return writes.WriteNow(FilePath, Serialize());
    }

    /// <summary>Writes what was handed over and is not yet on disk now, on the calling thread; false when something could not be written.</summary>
    public bool Flush() => writes.Flush();

    /// <summary>The reason the settings could not be written while a write is failing; null when they are on disk or on their way.</summary>
    public string? WriteProblem => writes.Problem;

    private byte[] Serialize()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            WriteSection<int>(writer, "int", (w, v) => w.WriteNumberValue(v));
            WriteSection<float>(writer, "float", WriteFloat);
            WriteSection<string>(writer, "string", (w, v) => w.WriteStringValue(v));
            writer.WriteEndObject();
        }

        return stream.ToArray();
    }

    private void WarnOnce(string key, string message)
    {
        if (warned.Add(key))
        {
            Log.Warning(message);
        }
    }

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    // Whole numbers read as they always have (the current culture's digits); floats in the invariant culture.
    private static string Format<T>(T value)
        where T : struct, INumber<T> => value is float f ? Format(f) : value.ToString()!;

    private static string KindOf<T>() => typeof(T) == typeof(int) ? "a whole number" : "a number";

    private static string Describe(object value) => value switch
    {
        string text => $"the text \"{text}\"",
        float f => "the number " + Format(f),
        int i => "the number " + i.ToString(CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "nothing",
    };

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }

        values[key] = value;
        HasUnsavedChanges = true;
    }

    private void WriteSection<T>(Utf8JsonWriter writer, string name, Action<Utf8JsonWriter, T> write)
    {
        writer.WriteStartObject(name);
        foreach (var (key, value) in values)
        {
            if (value is T typed)
            {
                writer.WritePropertyName(key);
                write(writer, typed);
            }
        }

        writer.WriteEndObject();
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        // JSON has no NaN or infinity; they are kept as text.
        if (float.IsFinite(value))
        {
            writer.WriteNumberValue(value);
        }
        else
        {
            writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            if (RegularFile.Problem(FilePath) is string notAFile)
            {
                throw new IOException(notAFile);
            }

            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("The settings file does not hold an object.");
            }

            // A section of the wrong kind is not a file of these settings: it is kept aside whole.
            foreach (string section in (ReadOnlySpan<string>)["int", "float", "string"])
            {
                if (root.TryGetProperty(section, out var found) && found.ValueKind != JsonValueKind.Object)
                {
                    throw new JsonException($"The section \"{section}\" holds {found.ValueKind.ToString().ToLowerInvariant()}, not an object.");
                }
            }

            if (root.TryGetProperty("int", out var ints) && ints.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in ints.EnumerateObject())
                {
                    if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int i))
                    {
                        values[entry.Name] = i;
                    }
                    else
                    {
                        Skip(entry, "a whole number");
                    }
                }
            }

            if (root.TryGetProperty("float", out var floats) && floats.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in floats.EnumerateObject())
                {
                    if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetSingle(out float f))
                    {
                        values[entry.Name] = f;
                    }
                    else if (entry.Value.ValueKind == JsonValueKind.String
                        && float.TryParse(entry.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f))
                    {
                        values[entry.Name] = f;
                    }
                    else
                    {
                        Skip(entry, "a number");
                    }
                }
            }

            if (root.TryGetProperty("string", out var strings) && strings.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in strings.EnumerateObject())
                {
                    if (entry.Value.ValueKind == JsonValueKind.String)
                    {
                        values[entry.Name] = entry.Value.GetString()!;
                    }
                    else
                    {
                        Skip(entry, "a text");
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException
            or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            values.Clear();
            Log.Warning($"Could not read the settings from {FilePath}, starting with defaults: {e.Message} {KeepAside()}");
        }
    }

    /// <summary>
    /// Moves a settings file that could not be read out of the way, so the next save does not write
    /// over what may still be rescued from it.
    /// </summary>
    private string KeepAside()
    {
        try
        {
            string aside = KeptAside.Move(FilePath, UNREADABLE_SUFFIX, clock);
            return $"The file is kept as {Path.GetFileName(aside)}.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The file could not be kept aside ({e.Message}).";
        }
    }

    /// <summary>An entry that cannot be read in its section is left out, with one warning; a declared setting then reads its default.</summary>
    private void Skip(JsonProperty entry, string kind)
    {
        string shown = entry.Value.GetRawText();
        if (shown.Length > 40)
        {
            shown = shown[..40] + "...";
        }

        WarnOnce(entry.Name, $"The setting {entry.Name} in {FilePath} is not {kind} ({shown}); it is left out.");
    }
}
