/*
 * Puts numbers that no float or integer field can hold into state and settings files, then reads,
 * writes and reads them again. A bad number may cost its own value, but must not make the
 * following write fail, since that would lose the rest of what is stored.
 */
using Blockfield.Engine.Settings;
using Blockfield.Game.Save;

namespace Blockfield.Tests.Save;

/// <summary>No number read from a file reaches a writer as NaN or infinity: the next write of what was read always works.</summary>
public sealed class WorldStateTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Pairs each number field of the state with each bad value, 8 times 4 cases. 1e40 is valid
    /// JSON but lies beyond the float range of about 3.4e38.
    /// </summary>
    public static TheoryData<string, string> OutOfRange
    {
        get
        {
            var cases = new TheoryData<string, string>();
            foreach (string name in new[] { "x", "y", "z", "pitch", "yaw", "mode", "hotbar", "lastPlayed" })
            {
                foreach (string value in new[] { "1e40", "-1e40", "\"NaN\"", "\"Infinity\"" })
                {
                    cases.Add(name, value);
                }
            }

            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AStateWithANumberTooBigOrNotANumberIsWrittenBackWithoutFault(string field, string value)
    {
        string content = """{"shownName":"S","hasPlayer":true,"x":8.5,"y":70,"z":8.5,"pitch":1,"yaw":2,"mode":1,"hotbar":2,"lastPlayed":5}""";
        // Replaces the field's value up to the next comma or closing brace: "x":8.5 becomes
        // "x":1e40.
        content = System.Text.RegularExpressions.Regex.Replace(content, $"\"{field}\":[^,}}]+", $"\"{field}\":{value}");
        File.WriteAllText(Path.Combine(folder.Path, WorldState.FILE_NAME), content);
        using var log = Log.Capture();

        // Read may give null for such a file; a new state then takes its place, and writing it
        // must work too.
        WorldState state = WorldState.Read(folder.Path) ?? new WorldState();
        state.Write(folder.Path);

        WorldState again = WorldState.Read(folder.Path)!;
        Assert.True(float.IsFinite(again.x) && float.IsFinite(again.y) && float.IsFinite(again.z) && float.IsFinite(again.pitch) && float.IsFinite(again.yaw));
        Assert.DoesNotContain(log.Errors, e => e.Contains("JSON", StringComparison.Ordinal));
        Assert.NotEmpty(log.Warnings);
    }

    [Fact]
    public void APlaceCapturedAsNaNIsNotKept()
    {
        // Two of three coordinates are unusable, so the whole place is dropped, the good y
        // included.
        var state = new WorldState { hasPlayer = true, x = float.NaN, y = 70, z = float.PositiveInfinity };
        state.Write(folder.Path);
        Assert.False(WorldState.Read(folder.Path)!.hasPlayer);
    }

    [Theory]
    [InlineData("""{"float":{"A":1e40,"B":-1e40,"C":"NaN","D":"Infinity"}}""")]
    public void SettingsWithNumbersTooBigOrNotANumberAreWrittenBackWithoutFault(string content)
    {
        File.WriteAllText(Path.Combine(folder.Path, StoredSettings.FILE_NAME), content);
        StoredSettings settings = StoredSettings.Open(folder.Path);
        settings.SetInt("Touched", 1);
        Assert.True(settings.Save());
        // Reading the new value from a second Open proves that Save wrote the file despite the bad
        // floats.
        Assert.Equal(1, StoredSettings.Open(folder.Path).GetInt("Touched"));
    }
}
