using Blockfield.Game.World;

namespace Blockfield.Tests.World;

public class StringHashTests
{
    // a: h1 = (5381 * 33) ^ 97 = 177604, h2 = 5381; ab adds h2 = (5381 * 33) ^ 98 = 177607;
    // each result is h1 + h2 * 1566083941 wrapped to 32 bits.
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("a", 372029373)]
    [InlineData("ab", 1093630535)]
    [InlineData("abc", 1099313834)]
    [InlineData("1234-1-2", -910469977)]
    public void HashMatchesTheDefinition(string text, int expected) => Assert.Equal(expected, StringHash.Of(text));
}
