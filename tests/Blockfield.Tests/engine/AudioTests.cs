/*
 * Exercises audio playback on a headless host whose clock moves 0.25 s per frame, so every
 * expected time is a frame count times that step. The constructor gives each test its own host and
 * source, since xUnit creates a new instance of the class per test.
 */
using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class AudioTests
{
    private readonly Host host = Host.CreateHeadless(0.25f);
    private readonly AudioSource source;

    public AudioTests() => source = host.ActiveScene.CreateObject("music").AddComponent<AudioSource>();

    [Fact]
    public void HeadlessPlaybackKeepsTimeAndStopsAtTheClipsEnd()
    {
        source.Clip = new AudioClip("track", 1f);
        source.Play();
        host.RunFrames(2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 4);

        // Four frames make 1.0 s, exactly the clip's length: reaching the end is enough to stop
        // the source and reset its time.
        host.RunFrames(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void ALoopingSourceStartsOverAndStopResetsTheTime()
    {
        source.Clip = new AudioClip("loop", 0.6f);
        source.Loop = true;
        source.Play();
        // Three frames make 0.75 s, and wrapping at 0.6 s leaves 0.15 s, so the overshoot carries
        // into the next round.
        host.RunFrames(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.15f, source.Time, 4);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void WithoutAClipNothingPlaysAndDestroyingTheSourceSilencesIt()
    {
        source.Play();
        Assert.False(source.IsPlaying);

        source.Clip = new AudioClip("track", 10f);
        source.Play();
        // No frame runs before the check, so destroying the owner has to silence the source
        // immediately.
        source.Owner.Destroy();
        Assert.False(host.Audio.IsPlaying(source));
    }

    [Fact]
    public void OneShotsOverlapAndEndOnTheirOwn()
    {
        var audio = (HeadlessAudio)host.Audio;
        var dig = new AudioClip("stone1", 0.3f);
        audio.PlayOneShot(dig, Vector3.Zero, 1f);
        audio.PlayOneShot(dig, Vector3.One, 1f);
        Assert.Equal(2, audio.OneShotsPlaying);
        host.RunFrames(2);
        Assert.Equal(0, audio.OneShotsPlaying);
        Assert.Equal(new[] { "stone1", "stone1" }, audio.OneShotLog);
    }
}
