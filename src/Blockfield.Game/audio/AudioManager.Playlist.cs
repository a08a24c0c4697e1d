namespace Blockfield.Game.Audio;

using Blockfield.Engine;

/// <summary>
/// The audio manager's registration and playlist choice: which playlist the game wants played.
/// The first audio manager created while no other is alive registers; a second one switches its
/// object off.
/// </summary>
public partial class AudioManager : Component
{
    internal static readonly GameContext.Slot<AudioManager> instanceSlot = new();

    /// <summary>The registered audio manager.</summary>
    public static AudioManager? instance
    {
        get => instanceSlot.Value;
        internal set => instanceSlot.Set(value);
    }

    /// <summary>The three playlists.</summary>
    public readonly Music music = new();

    /// <summary>The playlist being played; missing or empty means none.</summary>
    public AudioClip[]? musicPlaylist;

    private bool forceMusicRestart;

    /// <summary>True after <see cref="PlayNewPlaylist"/> until the music player has started the new playlist.</summary>
    internal bool MusicRestartRequested => forceMusicRestart;

    /// <summary>
    /// Called when the component is created: registers it unless another audio manager of this host
    /// is alive, then starts the loading routine and, after it, the music routine.
    /// </summary>
    protected override void OnCreated()
    {
        // A manager left behind by another host (tests run many) does not count as alive here.
        if (instance is { IsDestroyed: false } other && other != this && other.Host == Host)
        {
            Owner.SetActive(false);
            return;
        }

        instanceSlot.Set(this);
        int seed = unchecked((int)Clock.UnixMilliseconds);
        rnd = new Random(seed);
        soundRnd = new Random(unchecked(seed * 31 + 17));

        // The loading routine takes the clips a frame later; decoding them meanwhile on other
        // threads keeps the frame it runs in short.
        Resources.Preload(MUSIC_GAME_PATH);
        Resources.Preload(MUSIC_MENU_PATH);
        Resources.Preload(DIG_PATH);
        StartRoutine(Load());
        StartRoutine(MusicPlayer());
    }

    /// <summary>Makes <paramref name="playlist"/> the one to play; the music routine fades out the current track and starts it.</summary>
    public void PlayNewPlaylist(AudioClip[]? playlist)
    {
        musicPlaylist = playlist;
        forceMusicRestart = true;
    }

    /// <summary>True when a playlist with at least one clip is chosen.</summary>
    public bool IsPlayingMusic() => musicPlaylist is { Length: > 0 };

    /// <summary>All music: the game playlist with its creative sub-playlist, and the menu playlist.</summary>
    public sealed class Music
    {
        public readonly Game game = new();
        public readonly Menu menu = new();

        public sealed class Game
        {
            public AudioClip[] clips = [];
            public readonly Creative creative = new();

            public sealed class Creative
            {
                public AudioClip[] clips = [];
            }
        }

        public sealed class Menu
        {
            public AudioClip[] clips = [];
        }
    }
}
