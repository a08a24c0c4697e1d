using Blockfield.Engine;
using Blockfield.Engine.Raylib;

namespace Blockfield.Tests.Window;

/// <summary>
/// The window's audio output when no sound device opened: nothing reaches raylib (some of
/// its sound calls crash then), yet sources play for their clip's length and one-shots pass.
/// </summary>
public sealed class AudioOutputTests
{
    [Fact]
    public void WithoutADeviceSourcesKeepTimeInSilence()
    {
        var output = new RaylibAudioOutput(RaylibAudio.Absent());
        var host = new Host(new HostBackend(new HeadlessWindow(), new HeadlessRenderer(), new ScriptedInput(), output, new ManualTimeSource(0.25f)));
        AudioSource source = null!;
        host.Build(scene => source = scene.CreateObject("Speaker").AddComponent<AudioSource>());
        var clip = AudioClip.FromSamples("beep", new float[44100], 44100, 1);
        source.Clip = clip;

        source.Play();
        output.PlayOneShot(clip, default, 1f);
        host.RunFrames(2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);

        host.RunFrames(3);
        Assert.False(source.IsPlaying);
        Assert.False(output.IsAudible);
        output.Dispose();
    }
}
