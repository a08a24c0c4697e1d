namespace Blockfield.Game.World;
/// <summary>
/// A string hash that is the same in every process (unlike <see cref="string.GetHashCode()"/>,
/// which is randomised per run). Chunk generator seeds are derived from it.
/// </summary>
public static class StringHash
{
    public static int Of(string text)
    {
        unchecked
        {
            int h1 = 5381;
            int h2 = 5381;
            for (int i = 0; i < text.Length; i++)
            {
                // Even positions feed the first accumulator, odd positions the second.
                if ((i & 1) == 0)
                {
                    h1 = (h1 * 33) ^ text[i];
                }
                else
                {
                    h2 = (h2 * 33) ^ text[i];
                }
            }

            return h1 + (h2 * 1566083941);
        }
    }
}
