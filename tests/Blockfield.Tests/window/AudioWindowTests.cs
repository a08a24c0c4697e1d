using System.Diagnostics;
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;
using Blockfield.Game.Audio;
using Blockfield.Game.Scenes;
using Blockfield.Tests.Save;
using Raylib_cs;
using DigType = Blockfield.Game.Audio.AudioManager.Dig.Type;

namespace Blockfield.Tests.Window;

/// <summary>
/// Sound on the window backend with a real device. On a machine without a sound card the test
/// script makes ALSA's null device the default, so clips load, play and advance as on a player's
/// machine; what reaches the speakers is read from raylib's mixer, after volume and pan.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AudioWindowTests : IDisposable
{
    private const float FRAME = 1f / 60f;

    private readonly WindowFixture fixture;
    private readonly RaylibAudioOutput output;
    private readonly Host host;

    public AudioWindowTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        Assert.True(fixture.Window.Audio.IsReady, "no sound device opened; run through test.sh, which points ALSA at its null device on machines without a card");
        output = new RaylibAudioOutput(fixture.Window.Audio);
        host = new Host(new HostBackend(new HeadlessWindow(), new HeadlessRenderer(), new ScriptedInput(), output, new ManualTimeSource(FRAME)));
        host.Resources.Root = SceneResources.Find();
    }

    public void Dispose()
    {
        output.Dispose();
    }

    /// <summary>Runs frames at about their real pace, so the device thread takes the sound meanwhile.</summary>
    private void RunFramesInRealTime(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            Thread.Sleep(15);
        }
    }

    private AudioManager LoadedManager()
    {
        AudioManager manager = null!;
        host.Build(scene => manager = scene.CreateObject("Audio").AddComponent<AudioManager>());
        host.RunFrames(3);
        Assert.True(manager.ready);
        return manager;
    }

    [Fact]
    public void EveryGameClipLoadsAndPlaysOnTheDevice()
    {
        AudioManager manager = LoadedManager();
        AudioClip[] music = [.. manager.music.game.clips, .. manager.music.game.creative.clips, .. manager.music.menu.clips];
        AudioClip[] dig = [.. manager.dig.stone, .. manager.dig.wood, .. manager.dig.gravel, .. manager.dig.grass];
        Assert.Equal(6, music.Length);
        Assert.Equal(16, dig.Length);

        AudioSource source = null!;
        host.Build(scene => source = scene.CreateObject("Speaker").AddComponent<AudioSource>());
        using var capture = Log.Capture();
        foreach (AudioClip clip in music)
        {
            source.Clip = clip;
            source.Play();
            RunFramesInRealTime(3);

            // Each frame asks raylib whether the stream still plays and stops the source if not.
            Assert.True(source.IsPlaying, $"\"{clip.Name}\" is not playing on the device");
            Assert.True(output.TryGetApplied(source, out _, out _), $"\"{clip.Name}\" has no voice on the device");
            source.Stop();
        }

        // A short clip may be over before the next frame asks (frames run late on a busy machine);
        // that its samples were mixed shows it played.
        using var mixer = new MixerProbe();
        foreach (AudioClip clip in dig)
        {
            (double left, double right) = mixer.Measure(frames =>
            {
                source.Clip = clip;
                source.Play();
                RunFramesInRealTime(frames);
            }, 3);
            Assert.True(left + right > 0, $"nothing of \"{clip.Name}\" reached the mixer");
        }

        Assert.DoesNotContain(capture.Messages, m => m.Contains("could not be loaded"));
    }

    [Fact]
    public void MusicStreamAdvancesWithTheFramesAndEnds()
    {
        AudioManager manager = LoadedManager();
        AudioClip track = manager.music.menu.clips[0];
        Assert.True(track.LengthSeconds > RaylibAudioOutput.STREAM_ABOVE_SECONDS, "the menu track is expected to stream");
        AudioSource source = null!;
        host.Build(scene => source = scene.CreateObject("Speaker").AddComponent<AudioSource>());
        source.Clip = track;
        source.Play();

        // The stream's time counts what the device thread has played; on a busy machine that thread
        // may not run during a few frames, so frames go on until it moves (or a generous time passes).
        var times = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            RunFramesInRealTime(10);
            var waited = Stopwatch.StartNew();
            while (i > 0 && source.Time <= times[i - 1] && waited.Elapsed < TimeSpan.FromSeconds(20))
            {
                RunFramesInRealTime(1);
            }

            times.Add(source.Time);
        }

        Assert.True(source.IsPlaying);
        for (int i = 1; i < times.Count; i++)
        {
            Assert.True(times[i] > times[i - 1], $"the stream's time did not advance: {string.Join(", ", times)}");
        }

        // Seeking near the end lets the stream run out; the source then reports it stopped.
        source.Time = track.LengthSeconds - 0.2f;
        bool ended = false;
        var running = Stopwatch.StartNew();
        while (!ended && running.Elapsed < TimeSpan.FromSeconds(20))
        {
            RunFramesInRealTime(1);
            ended = !source.IsPlaying;
        }

        Assert.True(ended, "the stream did not end after its last second");
    }

    [Fact]
    public void AMusicFadeLowersTheStreamVolume()
    {
        AudioManager manager = LoadedManager();
        manager.PlayNewPlaylist(manager.music.menu.clips);
        RunFramesInRealTime(2);
        AudioSource music = manager.MusicSource!;
        Assert.True(output.TryGetApplied(music, out float before, out _));
        Assert.Equal(1f, before);

        manager.PlayNewPlaylist(manager.music.game.clips);
        RunFramesInRealTime(20);
        Assert.True(output.TryGetApplied(music, out float fading, out _));
        Assert.InRange(fading, 0.5f, 0.8f);
        Assert.Equal(music.Volume, fading);
    }

    public static TheoryData<bool, float, float, float, float> Balances
    {
        get
        {
            var rows = new TheoryData<bool, float, float, float, float>();

            // Loaded sounds and streamed music take different raylib calls; both must pass the values on.
            foreach (bool streamed in new[] { false, true })
            {
                // pan, volume, expected share of the left channel, expected level against full volume
                rows.Add(streamed, -1f, 1f, 1f, 1f);
                rows.Add(streamed, 1f, 1f, 0f, 1f);
                rows.Add(streamed, 0f, 1f, 0.5f, 1f);
                rows.Add(streamed, 0f, 0.25f, 0.5f, 0.25f);
            }

            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(Balances))]
    public void VolumeAndPanReachTheMixer(bool streamed, float pan, float volume, float leftShare, float level)
    {
        using var folder = new TempDataFolder();
        AudioSource source = null!;
        host.Build(scene => source = scene.CreateObject("Speaker").AddComponent<AudioSource>());
        source.Clip = streamed ? SquareWaveFile(folder.Path, RaylibAudioOutput.STREAM_ABOVE_SECONDS + 2f) : SquareWave(seconds: 3f);
        source.Loop = true;

        using var mixer = new MixerProbe();
        source.Play();
        RunFramesInRealTime(6);
        // On a busy machine the device thread may not have mixed since the frames above; a mix it
        // made before the change would count at the old level, so two mixes are let pass first.
        mixer.Measure(RunFramesInRealTime, 1);
        (double fullLeft, double fullRight) = mixer.Measure(RunFramesInRealTime, 10);

        // The change lands while the sound plays, so the per-frame update has to pass it on.
        source.Pan = pan;
        source.Volume = volume;
        RunFramesInRealTime(6);
        mixer.Measure(RunFramesInRealTime, 1);
        (double left, double right) = mixer.Measure(RunFramesInRealTime, 10);

        Assert.True(fullLeft > 0 && fullRight > 0, "nothing reached the mixer");
        double share = left / (left + right);
        Assert.InRange(share, leftShare - 0.1, leftShare + 0.1);

        // Pan keeps the loudness of the louder side within raylib's pan law; compare total levels
        // only between centred cases, where the law does not enter.
        if (pan == 0f)
        {
            double measured = (left + right) / (fullLeft + fullRight);
            Assert.InRange(measured, level * 0.8, level * 1.2);
        }
    }

    [Fact]
    public void DigSoundsSoundFromTheSideOfTheirBlock()
    {
        AudioManager manager = LoadedManager();
        Camera camera = null!;
        host.Build(scene =>
        {
            camera = scene.CreateObject("Camera").AddComponent<Camera>();
            camera.IsMain = true;
        });
        camera.Transform.Position = new Vector3(0f, 70f, 0f);

        using var mixer = new MixerProbe();
        Vector3 right = camera.Transform.Right;
        double Share(Vector3 offset)
        {
            (double left, double rightLevel) = mixer.Measure(frames =>
            {
                manager.dig.Play(DigType.Stone, camera.Transform.Position + offset);
                RunFramesInRealTime(frames);
            }, 12);
            RunFramesInRealTime(30);
            return left / (left + rightLevel);
        }

        double fromLeft = Share(-4f * right);
        double fromRight = Share(4f * right);
        Assert.True(fromLeft > 0.7, $"a block on the left sounded {fromLeft:0.00} left");
        Assert.True(fromRight < 0.3, $"a block on the right sounded {fromRight:0.00} left");
    }

    [Fact]
    public void ADeviceThatClosesMidPlayTurnsSilentAndPlaysAgainOnceReopened()
    {
        AudioManager manager = LoadedManager();
        AudioSource music = null!;
        host.Build(scene => music = scene.CreateObject("Speaker").AddComponent<AudioSource>());
        music.Clip = manager.music.menu.clips[0];
        music.Play();
        manager.dig.Play(DigType.Wood, Vector3.Zero);
        RunFramesInRealTime(3);
        Assert.True(output.TryGetApplied(music, out _, out _));

        RaylibAudio device = fixture.Window.Audio;
        try
        {
            // Freeing the stream and sounds now would reach a closed mixer; the output must only forget them.
            device.Dispose();
            Assert.False(output.IsAudible);
            music.Play();
            manager.dig.Play(DigType.Wood, Vector3.Zero);
            host.RunFrames(30);
            Assert.True(music.IsPlaying);
            Assert.Equal(0.5f, music.Time, 2);
            Assert.False(output.TryGetApplied(music, out _, out _));
        }
        finally
        {
            Assert.True(device.TryReopen());
        }

        // The handles of the closed device are gone: the clip opens anew on the new one.
        using var mixer = new MixerProbe();
        (double left, double right) = mixer.Measure(frames =>
        {
            music.Play();
            RunFramesInRealTime(frames);
        }, 6);
        Assert.True(output.TryGetApplied(music, out _, out _));
        Assert.True(music.IsPlaying);
        Assert.True(left + right > 0, "nothing reached the reopened device");
    }

    [Fact]
    public async Task WithoutADeviceTheWindowRunsOnInSilence()
    {
        using var folder = new TempDataFolder();
        string config = Path.Combine(folder.Path, "no-sound.conf");

        // A default device that names a card the machine does not have.
        File.WriteAllText(config, "pcm.!default {\n    type hw\n    card 99\n}\n");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // A desktop may offer sound through a sound server before ALSA; those are shut out too.
            Environment =
            {
                ["ALSA_CONFIG_PATH"] = config,
                ["PULSE_SERVER"] = "unix:" + Path.Combine(folder.Path, "no-server"),
                ["JACK_NO_START_SERVER"] = "1",
            },
        };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "blockfield.dll"), "--data-dir", folder.Path, "--scene", "Game", "--quit-after", "60", "--render-distance", "2" })
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not close its window after 60 frames");
        }

        string log = await stdout + await stderr;
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}:\n{log}");
        Assert.Contains("No audio device could be opened; the game runs without sound.", log);
        Assert.Contains("Music started loading", log);
    }

    /// <summary>A mono square wave at half scale: its level is the same in every stretch of the mix.</summary>
    private static AudioClip SquareWave(float seconds)
    {
        const int rate = 44100;
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = (i / 50 % 2 == 0) ? 0.5f : -0.5f;
        }

        return AudioClip.FromSamples("square", samples, rate, 1);
    }

    /// <summary>The same wave written as a 16-bit WAV file and read back with its path, so the backend streams it.</summary>
    private static AudioClip SquareWaveFile(string folder, float seconds)
    {
        AudioClip wave = SquareWave(seconds);
        float[] samples = wave.Samples!;
        string path = Path.Combine(folder, "square.wav");
        using (var writer = new BinaryWriter(File.Create(path)))
        {
            int dataBytes = samples.Length * 2;
            writer.Write("RIFF"u8);
            writer.Write(36 + dataBytes);
            writer.Write("WAVEfmt "u8);
            writer.Write(16);
            writer.Write((short)1);
            writer.Write((short)1);
            writer.Write(wave.SampleRate);
            writer.Write(wave.SampleRate * 2);
            writer.Write((short)2);
            writer.Write((short)16);
            writer.Write("data"u8);
            writer.Write(dataBytes);
            foreach (float sample in samples)
            {
                writer.Write((short)(sample * 32767f));
            }
        }

        return WavReader.Read(File.ReadAllBytes(path), "square", path);
    }

    /// <summary>Sums what the device mixes for each speaker, read on the device's thread.</summary>
    private sealed class MixerProbe : IDisposable
    {
        private readonly object gate = new();
        private readonly AudioCallback<float> callback;
        private double left;
        private double right;
        private int mixes;
        private long samples;

        public MixerProbe()
        {
            callback = Take;
            Raylib_cs.Raylib.AttachAudioMixedProcessor(callback);
        }

        /// <summary>
        /// The mean level of each speaker's samples mixed while <paramref name="run"/> runs its
        /// frames: a mean, so that two measurements compare however many mixes fell into each. On a
        /// busy machine the device thread may not get to mix during those frames, so single frames
        /// follow until it has mixed twice (the first mix may have begun before the frames started).
        /// </summary>
        public (double Left, double Right) Measure(Action<int> run, int frames)
        {
            lock (gate)
            {
                left = 0;
                right = 0;
                mixes = 0;
                samples = 0;
            }

            run(frames);
            var waited = Stopwatch.StartNew();
            while (Mixes < 2)
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), "the device thread did not mix in 20 seconds");
                run(1);
            }

            lock (gate)
            {
                return (left / samples, right / samples);
            }
        }

        private int Mixes
        {
            get
            {
                lock (gate)
                {
                    return mixes;
                }
            }
        }

        public void Dispose() => Raylib_cs.Raylib.DetachAudioMixedProcessor(callback);

        private void Take(Span<float> buffer)
        {
            double l = 0;
            double r = 0;

            // The mix is interleaved stereo: left, right, left, right...
            for (int i = 0; i + 1 < buffer.Length; i += 2)
            {
                l += Math.Abs(buffer[i]);
                r += Math.Abs(buffer[i + 1]);
            }

            lock (gate)
            {
                left += l;
                right += r;
                mixes++;
                samples += buffer.Length / 2;
            }
        }
    }
}
