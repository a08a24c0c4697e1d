namespace Blockfield.Engine.Settings;

/// <summary>
/// A stored whole number with its default and the range it must lie in: read and written through
/// <see cref="StoredSettings.Get(IntSetting)"/> and <see cref="StoredSettings.Set(IntSetting, int)"/>,
/// which clamp a value outside the range and fall back to the default for a value of another kind.
/// </summary>
public sealed record IntSetting
{
    /// <summary>A setting stored under <paramref name="key"/>, from <paramref name="min"/> to <paramref name="max"/>; a default outside the range is refused.</summary>
    public IntSetting(string key, int defaultValue, int min, int max)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (min > max || defaultValue < min || defaultValue > max)
        {
            throw new ArgumentOutOfRangeException(nameof(defaultValue), $"{key}: the default {defaultValue} is not within {min} to {max}.");
        }

        Key = key;
        Default = defaultValue;
        Min = min;
        Max = max;
    }

    /// <summary>The key the value is stored under.</summary>
    public string Key { get; }

    /// <summary>The value while none is stored, or when the stored one is of another kind.</summary>
    public int Default { get; }

    /// <summary>The least value kept; a smaller one is raised to it.</summary>
    public int Min { get; }

    /// <summary>The greatest value kept; a larger one is lowered to it.</summary>
    public int Max { get; }

    /// <summary>True when <paramref name="value"/> lies within the range.</summary>
    public bool Allows(int value) => value >= Min && value <= Max;
}

/// <summary>
/// A stored number with its default and the range it must lie in: read and written through
/// <see cref="StoredSettings.Get(FloatSetting)"/> and <see cref="StoredSettings.Set(FloatSetting, float)"/>,
/// which clamp a value outside the range and fall back to the default for NaN or a value of another kind.
/// </summary>
public sealed record FloatSetting
{
    /// <summary>A setting stored under <paramref name="key"/>, from <paramref name="min"/> to <paramref name="max"/>; a default outside the range is refused.</summary>
    public FloatSetting(string key, float defaultValue, float min, float max)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (!float.IsFinite(min) || !float.IsFinite(max) || min > max || !(defaultValue >= min && defaultValue <= max))
        {
            throw new ArgumentOutOfRangeException(nameof(defaultValue), $"{key}: the default {defaultValue} is not within {min} to {max}.");
        }

        Key = key;
        Default = defaultValue;
        Min = min;
        Max = max;
    }

    /// <summary>The key the value is stored under.</summary>
    public string Key { get; }

    /// <summary>The value while none is stored, or when the stored one is of another kind or not a number.</summary>
    public float Default { get; }

    /// <summary>The least value kept; a smaller one is raised to it.</summary>
    public float Min { get; }

    /// <summary>The greatest value kept; a larger one is lowered to it.</summary>
    public float Max { get; }

    /// <summary>True when <paramref name="value"/> is a number within the range.</summary>
    public bool Allows(float value) => value >= Min && value <= Max;
}
