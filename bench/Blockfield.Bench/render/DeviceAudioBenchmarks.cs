using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;
using Blockfield.Game.Audio;
using Blockfield.Game.Scenes;

namespace Blockfield.Bench.Render;

/// <summary>
/// The audio manager on the window's sound device: every game clip read from disk and opened on
/// the device (cold: a new resource store and output each time), one frame of streaming music,
/// and one dig sound. Needs a display and a sound device: run under xvfb-run, and on a machine
/// without a card with ALSA_CONFIG_PATH pointing at .ci/alsa-null.conf.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DeviceAudioBenchmarks
{
    private RaylibWindow? window;
    private string resources = null!;
    private RaylibAudioOutput playingOutput = null!;
    private Host playing = null!;
    private AudioManager playingManager = null!;

    [GlobalSetup]
    public void Setup()
    {
        window = RaylibWindow.Open(hidden: true);
        if (!window.Audio.IsReady)
        {
            throw new InvalidOperationException("No sound device opened; on a machine without a card set ALSA_CONFIG_PATH to .ci/alsa-null.conf.");
        }

        resources = SceneResources.Find() ?? throw new DirectoryNotFoundException("No game resources folder above the benchmark.");
        playingOutput = new RaylibAudioOutput(window.Audio);
        playing = HostOn(playingOutput, 1f / 60f);
        playing.Build(scene => playingManager = scene.CreateObject("Audio").AddComponent<AudioManager>());
        playing.RunFrames(2);

        // A looping track keeps the stream in steady play however many frames the benchmark runs.
        AudioSource music = null!;
        playing.Build(scene => music = scene.CreateObject("Music").AddComponent<AudioSource>());
        music.Clip = playingManager.music.game.clips[0];
        music.Loop = true;
        music.Play();
        playing.RunFrames(10);
        if (!music.IsPlaying)
        {
            throw new InvalidOperationException("The music does not play on the device.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        playingOutput?.Dispose();
        window?.Dispose();
    }

    /// <summary>Registration, the loading routine over the real assets, and every clip opened on the device once.</summary>
    [Benchmark]
    public int LoadAllClipsOntoTheDevice()
    {
        using var output = new RaylibAudioOutput(window!.Audio);
        Host host = HostOn(output, 1f / 60f);
        AudioManager manager = null!;
        AudioSource source = null!;
        host.Build(scene =>
        {
            manager = scene.CreateObject("Audio").AddComponent<AudioManager>();
            source = scene.CreateObject("Speaker").AddComponent<AudioSource>();
        });
        host.RunFrame();
        AudioClip[][] groups = [manager.music.game.clips, manager.music.game.creative.clips, manager.music.menu.clips,
            manager.dig.stone, manager.dig.wood, manager.dig.gravel, manager.dig.grass];
        int opened = 0;
        foreach (AudioClip[] group in groups)
        {
            foreach (AudioClip clip in group)
            {
                source.Clip = clip;
                source.Play();
                opened += output.TryGetApplied(source, out _, out _) ? 1 : 0;
                source.Stop();
            }
        }

        host.Quit();
        host.RunFrame();
        return opened;
    }

    /// <summary>One frame of a host whose only work is a track streaming from disk and the audio manager's routines.</summary>
    [Benchmark]
    public void StreamingMusicFrame() => playing.RunFrame();

    [Benchmark]
    public void PlayDigSound() => playingManager.dig.Play(AudioManager.Dig.Type.Stone, new Vector3(3f, 60f, 4f));

    private Host HostOn(RaylibAudioOutput output, float frameSeconds)
    {
        var host = new Host(new HostBackend(new HeadlessWindow(), new HeadlessRenderer(), new ScriptedInput(), output, new ManualTimeSource(frameSeconds)));
        host.Resources.Root = resources;
        return host;
    }
}
