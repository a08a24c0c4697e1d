namespace Blockfield.Game;

/// <summary>Music playlists and the sounds of digging and placing blocks.</summary>
public partial class AudioManager
{
    /// <summary>The dig sound groups.</summary>
    public partial class Dig
    {
        /// <summary>The sound family of a block, played when it is dug or placed.</summary>
        public enum Type
        {
            Silent = 0,
            Stone = 1,
            Wood = 2,
            Gravel = 3,
            Grass = 4,
        }
    }
}
