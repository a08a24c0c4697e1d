using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockfield.Engine;
using Blockfield.Game.Audio;
using Blockfield.Game.Scenes;

namespace Blockfield.Bench;

/// <summary>
/// The audio manager's loading of every music and dig clip of the game's assets from disk (cold: a
/// new resource store each time), one frame of music in steady play, and one dig sound.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AudioBenchmarks
{
    private string resources = null!;
    private Host playing = null!;
    private AudioManager playingManager = null!;

    [GlobalSetup]
    public void Setup()
    {
        resources = SceneResources.Find() ?? throw new DirectoryNotFoundException("No game resources folder above the benchmark.");
        playing = Host.CreateHeadless(1f / 60f);
        playing.Resources.Root = resources;
        playing.Build(scene => playingManager = scene.CreateObject("Audio").AddComponent<AudioManager>());
        playing.RunFrame();
        playingManager.PlayNewPlaylist(playingManager.music.game.clips);
        playing.RunFrames(10);
        if (!playingManager.ready || playingManager.music.game.clips.Length == 0 || playingManager.dig.stone.Length == 0)
        {
            throw new InvalidOperationException("The audio assets did not load.");
        }
    }

    /// <summary>Registration and the loading routine over the real assets, read and decoded from disk.</summary>
    [Benchmark]
    public int LoadAllClips()
    {
        var host = Host.CreateHeadless();
        host.Resources.Root = resources;
        AudioManager manager = null!;
        host.Build(scene => manager = scene.CreateObject("Audio").AddComponent<AudioManager>());
        host.RunFrame();
        if (!manager.ready)
        {
            throw new InvalidOperationException("Loading did not finish in its frame.");
        }

        int count = manager.music.game.clips.Length + manager.music.game.creative.clips.Length + manager.music.menu.clips.Length
            + manager.dig.stone.Length + manager.dig.wood.Length + manager.dig.gravel.Length + manager.dig.grass.Length;
        manager.Owner.Destroy();
        return count;
    }

    /// <summary>One frame of a host whose only work is the playing music and its routines.</summary>
    [Benchmark]
    public void MusicFrame() => playing.RunFrame();

    [Benchmark]
    public void PlayDigSound() => playingManager.dig.Play(AudioManager.Dig.Type.Stone, new Vector3(3f, 60f, 4f));
}
