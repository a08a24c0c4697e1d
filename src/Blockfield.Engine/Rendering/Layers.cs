namespace Blockfield.Engine.Rendering;

/// <summary>The 32 object layers and their names. Layer 0 is "Default"; the game names the others it uses.</summary>
public static class Layers
{
    /// <summary>How many layers there are.</summary>
    public const int COUNT = 32;
    /// <summary>The layer every object starts on.</summary>
    public const int DEFAULT = 0;

    private static readonly string[] names = CreateNames();

    /// <summary>Names a layer; an empty name frees it.</summary>
    public static void SetName(int layer, string name)
    {
        Check(layer);
        names[layer] = name ?? "";
    }

    /// <summary>The layer's name; empty when it has none.</summary>
    public static string NameOf(int layer)
    {
        Check(layer);
        return names[layer];
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int FromName(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        return Array.IndexOf(names, name);
    }

    private static string[] CreateNames()
    {
        var result = new string[COUNT];
        Array.Fill(result, "");
        result[DEFAULT] = "Default";
        return result;
    }

    private static void Check(int layer)
    {
        if ((uint)layer >= COUNT)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "A layer is 0 to 31.");
        }
    }
}
