using System.Globalization;
using System.Text.Json;

namespace Blockfield.Engine;

/// <summary>
/// Integers, floats and strings by key, kept between runs in <see cref="FILE_NAME"/> under the persistent
/// data path. A key holds one value of one kind; reading it as another kind gives the default. The file
/// is written at the end of a frame that changed a value, and when the host quits.
/// </summary>
public sealed class StoredSettings
{
    public const string FILE_NAME = "settings.json";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    private StoredSettings(string path) => FilePath = path;

    /// <summary>The file the settings are kept in.</summary>
    public string FilePath { get; }

    /// <summary>True when a value changed since the file was last written.</summary>
    public bool HasUnsavedChanges { get; private set; }

    public IEnumerable<string> Keys => values.Keys;

    /// <summary>Reads the settings kept in <paramref name="folder"/>; a missing file gives none, an unreadable one is logged and gives none.</summary>
    public static StoredSettings Open(string folder)
    {
        var settings = new StoredSettings(Path.Combine(folder, FILE_NAME));
        settings.Load();
        return settings;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void Delete(string key)
    {
        if (values.Remove(key))
        {
            HasUnsavedChanges = true;
        }
    }

    public void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            HasUnsavedChanges = true;
        }
    }

    /// <summary>Writes the file if a value changed since it was last written.</summary>
    public void SaveIfChanged()
    {
        if (HasUnsavedChanges)
        {
            Save();
        }
    }

    /// <summary>
    /// Writes every value to the file. The file is first written beside the old one and then moved over
    /// it, so a crash while writing leaves the old settings rather than half a file. A failure is logged.
    /// </summary>
    public void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            string temporary = FilePath + ".tmp";
            using (var stream = File.Create(temporary))
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                WriteSection<int>(writer, "int", (w, v) => w.WriteNumberValue(v));
                WriteSection<float>(writer, "float", WriteFloat);
                WriteSection<string>(writer, "string", (w, v) => w.WriteStringValue(v));
                writer.WriteEndObject();
            }

            File.Move(temporary, FilePath, overwrite: true);
            HasUnsavedChanges = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write the settings to {FilePath}: {e.Message}");
        }
    }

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
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("The settings file does not hold an object.");
            }

            if (root.TryGetProperty("int", out var ints) && ints.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in ints.EnumerateObject())
                {
                    if (entry.Value.TryGetInt32(out int i))
                    {
                        values[entry.Name] = i;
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
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            Log.Warning($"Could not read the settings from {FilePath}, starting with defaults: {e.Message}");
        }
    }
}
