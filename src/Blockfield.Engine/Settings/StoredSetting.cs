using System.Numerics;

namespace Blockfield.Engine.Settings;

/// <summary>
/// A stored number (a whole number for <c>int</c>, a number for <c>float</c>) with its default and
/// the range it must lie in: read and written through <see cref="StoredSettings.Get{T}(StoredSetting{T})"/>
/// and <see cref="StoredSettings.Set{T}(StoredSetting{T}, T)"/>, which clamp a value outside the range
/// and fall back to the default for NaN or a value of another kind.
/// </summary>
/// <typeparam name="T">The kind of number stored: <c>int</c> or <c>float</c>, the kinds the settings file keeps.</typeparam>
public sealed record StoredSetting<T>
    where T : struct, INumber<T>
{
    /// <summary>A setting stored under <paramref name="key"/>, from <paramref name="min"/> to <paramref name="max"/>; a default outside the range (or a range that is not finite) is refused.</summary>
    public StoredSetting(string key, T defaultValue, T min, T max)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (typeof(T) != typeof(int) && typeof(T) != typeof(float))
        {
            throw new NotSupportedException($"{key}: the settings file keeps whole numbers and floats, not {typeof(T).Name}.");
        }

        if (!T.IsFinite(min) || !T.IsFinite(max) || min > max || !(defaultValue >= min && defaultValue <= max))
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
    public T Default { get; }

    /// <summary>The least value kept; a smaller one is raised to it.</summary>
    public T Min { get; }

    /// <summary>The greatest value kept; a larger one is lowered to it.</summary>
    public T Max { get; }

    /// <summary>True when <paramref name="value"/> is a number within the range.</summary>
    public bool Allows(T value) => value >= Min && value <= Max;
}
