using System.Text;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Save;
using Blockfield.Game.World;

namespace Blockfield.Tests.Save;

public sealed class WorldInfoJsonTests
{
    // Names that stored files already hold: the text written must stay what the general
    // serialiser wrote, escaping included, so existing folders and new ones read alike.
    [Theory]
    [InlineData("World", 12)]
    [InlineData("", 0)]
    [InlineData("New world (2)", -1)]
    [InlineData("Quote \" and \\ backslash", int.MinValue)]
    [InlineData("<b>&'+ html</b>", int.MaxValue)]
    [InlineData("Welt \u00e9\u00df \u4e16\u754c \ud83c\udf32", 1234)]
    [InlineData("tab\tline\nend\u0001", 7)]
    public void TheDescriptionIsWrittenAsTheGeneralSerialiserWritesIt(string name, int seed)
    {
        var info = new WorldInfo(name, seed);

        byte[] written = WorldInfoJson.ToUtf8(info);

        Assert.Equal(Json.ToJson(info), Encoding.UTF8.GetString(written));
        Assert.Equal(Encoding.UTF8.GetBytes(Json.ToJson(info)), written);
        var back = Json.FromJson<WorldInfo>(Encoding.UTF8.GetString(written));
        Assert.Equal((name, seed), (back.name, back.seed));
    }
}
