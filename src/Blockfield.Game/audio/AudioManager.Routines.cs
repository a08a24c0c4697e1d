namespace Blockfield.Game.Audio;

using System.Collections;
using Blockfield.Engine;

/// <summary>The loading routine and the music routine.</summary>
public partial class AudioManager
{
    public const string MUSIC_GAME_PATH = "Audio/music/game";
    public const string MUSIC_CREATIVE_PATH = "Audio/music/game/creative";
    public const string MUSIC_MENU_PATH = "Audio/music/menu";
    public const string DIG_PATH = "Audio/dig";

    /// <summary>Shortest silence after a track, in whole seconds.</summary>
    public const int MIN_PAUSE_SECONDS = 60;

    /// <summary>One past the longest silence after a track, in whole seconds.</summary>
    public const int MAX_PAUSE_SECONDS_EXCLUSIVE = 180;

    /// <summary>Seconds of silence still to wait before the next track; counted down only while nothing plays.</summary>
    private float waitForNextTrack;

    /// <summary>The music source, once the loading routine has added it.</summary>
    internal AudioSource? MusicSource => musicAudioSource;

    /// <summary>The silence left before the next track starts.</summary>
    internal float SecondsToNextTrack => waitForNextTrack;

    /// <summary>Fills the playlists and dig groups a frame after registration, then sets <see cref="ready"/>.</summary>
    private IEnumerator Load()
    {
        yield return null;

        musicAudioSource = Owner.AddComponent<AudioSource>();
        musicAudioSource.PlayOnCreate = false;
        musicAudioSource.Loop = false;
        ApplyVolumes();

        // A folder load includes its sub-folders, so the game list starts out with the creative clips too.
        List<AudioClip> gameClips = Resources.LoadAll<AudioClip>(MUSIC_GAME_PATH);
        List<AudioClip> creativeClips = Resources.LoadAll<AudioClip>(MUSIC_CREATIVE_PATH);
        List<AudioClip> menuClips = Resources.LoadAll<AudioClip>(MUSIC_MENU_PATH);
        foreach (AudioClip clip in creativeClips)
        {
            gameClips.Remove(clip);
        }

        music.game.clips = Shuffle(gameClips).ToArray();
        music.game.creative.clips = Shuffle(creativeClips).ToArray();
        music.menu.clips = Shuffle(menuClips).ToArray();
        Log.Message("Music started loading");

        var grass = new List<AudioClip>();
        var stone = new List<AudioClip>();
        var gravel = new List<AudioClip>();
        var wood = new List<AudioClip>();
        foreach (AudioClip clip in Resources.LoadAll<AudioClip>(DIG_PATH))
        {
            string name = clip.Name;
            if (name.Contains("wet", StringComparison.Ordinal))
            {
                continue;
            }

            // Independent tests: a name that matches several groups joins each, one that matches none is dropped.
            if (name.Contains("grass", StringComparison.Ordinal))
            {
                grass.Add(clip);
            }

            if (name.Contains("stone", StringComparison.Ordinal))
            {
                stone.Add(clip);
            }

            if (name.Contains("gravel", StringComparison.Ordinal))
            {
                gravel.Add(clip);
            }

            if (name.Contains("wood", StringComparison.Ordinal))
            {
                wood.Add(clip);
            }
        }

        dig.grass = grass.ToArray();
        dig.gravel = gravel.ToArray();
        dig.stone = stone.ToArray();
        dig.wood = wood.ToArray();
        Log.Message("Dig sounds started loading");

        ready = true;
    }

    /// <summary>Fisher-Yates shuffle in place, drawing from <see cref="rnd"/>; returns the same list.</summary>
    private List<T> Shuffle<T>(List<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = rnd.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }

        return list;
    }

    /// <summary>
    /// Plays the chosen playlist track by track with a pause after each, and fades the current track
    /// out when the playlist is switched. Runs once per frame for the manager's life; allocates nothing.
    /// </summary>
    private IEnumerator MusicPlayer()
    {
        waitForNextTrack = 0f;
        yield return null;

        while (true)
        {
            if (ready)
            {
                StepMusic();
            }

            yield return null;
        }
    }

    /// <summary>One frame of the music routine; the source exists once <see cref="ready"/> is true.</summary>
    private void StepMusic()
    {
        AudioSource source = musicAudioSource!;
        float dt = Clock.DeltaTime;
        if (forceMusicRestart)
        {
            if (source.Clip != null)
            {
                if (source.IsPlaying)
                {
                    source.Volume -= dt;
                    if (source.Volume > 0f)
                    {
                        // The flag stays set, so the fade goes on next frame.
                        return;
                    }

                    source.Stop();
                }

                waitForNextTrack = 0f;
                source.Clip = null;
            }

            forceMusicRestart = false;
        }

        if (source.IsPlaying)
        {
            source.Volume = 1f;
        }
        else if (waitForNextTrack > 0f)
        {
            waitForNextTrack -= dt;
        }
        else if (musicPlaylist is { Length: > 0 } playlist)
        {
            int next = 0;
            if (source.Clip != null)
            {
                next = Array.IndexOf(playlist, source.Clip) + 1;
                if (next >= playlist.Length)
                {
                    next = 0;
                }
            }

            source.Clip = playlist[next];
            source.Play();
            waitForNextTrack = soundRnd.Next(MIN_PAUSE_SECONDS, MAX_PAUSE_SECONDS_EXCLUSIVE);
            source.Volume = 1f;
        }
    }
}
