namespace Blockfield.Game.Save;

using System.Buffers;
using System.Text.Json;
using Blockfield.Game.GameFlow;
using Blockfield.Game.World;

/// <summary>
/// Writes a world's "Info.json" text: the same compact JSON as the general serialiser gives
/// (fields in declaration order, the same escaping), written directly, so a new world's first
/// save does not wait for the serialiser to inspect the type.
/// </summary>
internal static class WorldInfoJson
{
    /// <summary>The description as UTF-8 JSON bytes, e.g. {"name":"World","seed":12}.</summary>
    public static byte[] ToUtf8(WorldInfo info)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("name", info.name);
            writer.WriteNumber("seed", info.seed);
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}
