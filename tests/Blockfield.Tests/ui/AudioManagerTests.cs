/*
 * Drives AudioManager on a headless host and checks loading, shuffling, playlist changes, fades
 * and dig sounds. A manager loads during its first frame, so a test first registers its clips with
 * AddClips, then attaches a manager with Create or Loaded and runs frames. Time comes from the
 * host's clock, which lets pauses of minutes pass without waiting. The registered manager,
 * AudioManager.instance, is static and so shared by all hosts, which two of the tests deal with.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Audio;
using Blockfield.Game.Scenes;
using DigType = Blockfield.Game.Audio.AudioManager.Dig.Type;

namespace Blockfield.Tests.Ui;

public class AudioManagerTests
{
    /// <summary>
    /// Seconds per frame, so 10 frames are one second; the frame counts in the tests below rest on
    /// this.
    /// </summary>
    private const float FRAME = 0.1f;

    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each starts with its
    /// own host. Two tests create further instances to get more hosts.
    /// </summary>
    private readonly Host host = Host.CreateHeadless(FRAME);

    /// <summary>
    /// The cast relies on the headless host using a manual time source, through which a test can
    /// set the time of day.
    /// </summary>
    private ManualTimeSource TimeSource => (ManualTimeSource)host.Clock.Source;

    /// <summary>
    /// The manager is attached but not loaded on return; ready stays false until a frame has run.
    /// </summary>
    private AudioManager Create(string name = "Audio")
    {
        AudioManager manager = null!;
        host.Build(scene => manager = scene.CreateObject(name).AddComponent<AudioManager>());
        return manager;
    }

    /// <summary>
    /// Registers each clip under folder/name, such as Audio/dig/stone1. This has to happen before
    /// the frame in which the manager loads.
    /// </summary>
    private AudioClip[] AddClips(string folder, float seconds, params string[] names)
    {
        var clips = names.Select(n => new AudioClip(n, seconds)).ToArray();
        foreach (var clip in clips)
        {
            host.Resources.Add(folder + "/" + clip.Name, clip);
        }

        return clips;
    }

    /// <summary>
    /// The playlist is set before the loading frame, so its first track is already playing on
    /// return. Without arguments no playlist is requested and the music stays silent.
    /// </summary>
    private AudioManager Loaded(params AudioClip[] playlist)
    {
        var manager = Create();
        if (playlist.Length > 0)
        {
            manager.PlayNewPlaylist(playlist);
        }

        host.RunFrame();
        Assert.True(manager.ready);
        return manager;
    }

    /// <summary>
    /// Null stands both for a source that does not exist yet, before loading, and for one that is
    /// not playing.
    /// </summary>
    private static string? Playing(AudioManager manager) =>
        manager.MusicSource is { IsPlaying: true } source ? source.Clip!.Name : null;

    [Fact]
    public void LoadingFillsThePlaylistsAndDigGroupsAndLogsEachStep()
    {
        AddClips("Audio/music/game", 60f, "g1", "g2", "g3");
        AddClips("Audio/music/game/creative", 60f, "c1");
        AddClips("Audio/music/menu", 60f, "m1", "m2");
        AddClips("Audio/dig", 0.3f, "grass1", "grass_wet1", "gravel1", "sand1", "stone1", "stone2", "stonewood", "wet_stone", "wood1");
        using var log = Log.Capture();

        var manager = Create();
        Assert.False(manager.ready);
        Assert.Null(manager.MusicSource);

        host.RunFrame();

        Assert.True(manager.ready);
        Assert.Equal(new[] { "Music started loading", "Dig sounds started loading" }, log.Messages);
        // The playlists are shuffled while loading, so the names are sorted before comparing; the
        // dig groups below are compared as they are. The creative clip must not turn up here,
        // although its folder lies inside this one.
        Assert.Equal(new[] { "g1", "g2", "g3" }, manager.music.game.clips.Select(c => c.Name).Order());
        Assert.Equal(new[] { "c1" }, manager.music.game.creative.clips.Select(c => c.Name));
        Assert.Equal(new[] { "m1", "m2" }, manager.music.menu.clips.Select(c => c.Name).Order());

        // Groups keep the loader's order; "wet" clips never join, and a name may join several groups or none.
        Assert.Equal(new[] { "grass1" }, manager.dig.grass.Select(c => c.Name));
        Assert.Equal(new[] { "gravel1" }, manager.dig.gravel.Select(c => c.Name));
        Assert.Equal(new[] { "stone1", "stone2", "stonewood" }, manager.dig.stone.Select(c => c.Name));
        Assert.Equal(new[] { "stonewood", "wood1" }, manager.dig.wood.Select(c => c.Name));

        var source = manager.MusicSource!;
        Assert.Same(manager.Owner, source.Owner);
        // The source must not loop, since the manager itself moves on to the next track after a
        // pause.
        Assert.False(source.Loop);
        Assert.False(source.PlayOnCreate);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void TheGamesOwnClipsLoadIntoTheirPlaylistsAndGroups()
    {
        // Set before the first frame so that the manager loads the game's real sound files instead
        // of clips registered by a test.
        host.Resources.Root = SceneResources.Find();
        var manager = Create();
        host.RunFrame();

        string[] Names(AudioClip[] clips) => clips.Select(c => c.Name).Order().ToArray();
        Assert.Equal(new[] { "long_shadows", "meadow", "riverbank" }, Names(manager.music.game.clips));
        Assert.Equal(new[] { "workshop" }, Names(manager.music.game.creative.clips));
        Assert.Equal(new[] { "hearth", "lantern" }, Names(manager.music.menu.clips));
        Assert.Equal(new[] { "grass1", "grass2", "grass3", "grass4" }, Names(manager.dig.grass));
        Assert.Equal(new[] { "stone1", "stone2", "stone3", "stone4" }, Names(manager.dig.stone));
        Assert.Equal(4, manager.dig.gravel.Length);
        Assert.Equal(4, manager.dig.wood.Length);
        Assert.All(manager.music.game.clips, c => Assert.True(c.LengthSeconds > 10f));
    }

    [Fact]
    public void ShufflingGivesEveryOrderOfThreeClips()
    {
        // A shuffle that skips or repeats a swap still permutes, but never yields some orders.
        var orders = new HashSet<string>();
        // There are 3! = 6 orders. A fair shuffle would miss a given one in 200 runs with a chance
        // of (5/6)^200, less than one in 10^15, so a missing order points to the shuffle and not
        // to bad luck.
        for (int i = 0; i < 200; i++)
        {
            // Shuffling happens during loading, so each round needs a fresh host and manager.
            var run = new AudioManagerTests();
            run.AddClips("Audio/music/menu", 60f, "a", "b", "c");
            // The time of day is the only input that differs between rounds. It is set before the
            // manager exists, in steps of 7919 ms.
            run.TimeSource.UtcNow = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).AddMilliseconds(i * 7919);
            var manager = run.Create();
            run.host.RunFrame();
            orders.Add(string.Concat(manager.music.menu.clips.Select(c => c.Name)));
        }

        Assert.Equal(new[] { "abc", "acb", "bac", "bca", "cab", "cba" }, orders.Order());
    }

    [Fact]
    public void APlaylistPlaysInOrderWithAPauseAfterEachTrackAndWraps()
    {
        var playlist = new[] { new AudioClip("A", 2f), new AudioClip("B", 2f), new AudioClip("C", 2f) };
        var manager = Loaded(playlist);

        var starts = new List<(string clip, double time)>();
        string? last = null;
        // The condition is evaluated as frames pass and notes when a track begins. The limit
        // allows 183 s for each of 4 tracks at 10 frames per second, just above the longest cycle
        // of 2 s of music and a pause.
        host.RunUntil(
            () =>
            {
                string? now = Playing(manager);
                // The last name goes back to null in a pause, so a track that returns after one
                // still counts as a new start.
                if (now != null && now != last)
                {
                    starts.Add((now, host.Clock.TimeAsDouble));
                    Assert.Equal(1f, manager.MusicSource!.Volume);
                }

                last = now;
                // The fourth start is the first clip again, which proves the wrap.
                return starts.Count == 4;
            },
            maxFrames: 4 * 183 * 10);

        Assert.Equal(new[] { "A", "B", "C", "A" }, starts.Select(s => s.clip));
        for (int i = 1; i < starts.Count; i++)
        {
            // The track's 2 s, then 60 to 179 whole seconds counted only while nothing plays.
            double gap = starts[i].time - starts[i - 1].time;
            // Accepts 61.99 to 182.01 s. The upper end leaves about a second beyond the longest
            // pause for the whole-second counting.
            Assert.InRange(gap, 2 + 60 - 0.01, 2 + 180 + 0.01);
        }
    }

    [Fact]
    public void ASwitchWhileATrackPlaysFadesItOutInAboutOneSecondThenStartsTheNewPlaylist()
    {
        // The clips last 100 s, so no track ends by itself during the test and a change of clip
        // can only come from the switch.
        var manager = Loaded(new AudioClip("old", 100f));
        host.RunFrames(5);
        var source = manager.MusicSource!;
        Assert.Equal("old", Playing(manager));
        Assert.Equal(1f, source.Volume);

        var next = new[] { new AudioClip("new1", 100f), new AudioClip("new2", 100f) };
        manager.PlayNewPlaylist(next);
        double switched = host.Clock.TimeAsDouble;
        float previous = source.Volume;
        int frames = 0;
        while (Playing(manager) == "old")
        {
            host.RunFrame();
            frames++;
            // Asked again because the frame that ends the fade also starts the new clip at full
            // volume, where the check for a falling volume would fail.
            if (Playing(manager) == "old")
            {
                Assert.True(source.Volume < previous, "the volume falls every frame of the fade");
                previous = source.Volume;
            }

            // Ends the loop after 3 s of host time if the old clip never stops.
            Assert.True(frames < 30, "the fade ends");
        }

        // The fade lasts one second and can only end on a frame, so up to one more frame is
        // allowed: 1.0 to 1.1 s, with 0.01 for rounding.
        Assert.InRange(host.Clock.TimeAsDouble - switched, 1.0 - 0.01, 1.0 + FRAME + 0.01);
        Assert.Equal("new1", Playing(manager));
        Assert.Equal(1f, source.Volume);
        Assert.False(manager.MusicRestartRequested);
    }

    [Fact]
    public void ASwitchDuringThePauseStartsTheNewPlaylistAtOnce()
    {
        var manager = Loaded(new AudioClip("short", 0.5f));
        // One second passes, enough for the 0.5 s track to end and the pause to begin.
        host.RunFrames(10);
        Assert.Null(Playing(manager));
        // A pause is at least 60 s and less than a second of it is over, so more than 50 s remain.
        // The switch below must cut this short.
        Assert.True(manager.SecondsToNextTrack > 50f);

        manager.PlayNewPlaylist([new AudioClip("menu", 30f)]);
        // With nothing playing there is nothing to fade, so a single frame is enough.
        host.RunFrame();

        Assert.Equal("menu", Playing(manager));
    }

    [Fact]
    public void ASwitchToAnEmptyPlaylistFadesToSilenceUntilTheNextSwitch()
    {
        var manager = Loaded(new AudioClip("track", 100f));
        host.RunFrame();
        manager.PlayNewPlaylist([]);
        // Two seconds cover the fade of one second and show that nothing starts after it.
        host.RunFrames(20);
        Assert.Null(Playing(manager));
        Assert.False(manager.IsPlayingMusic());

        manager.PlayNewPlaylist([new AudioClip("again", 10f)]);
        host.RunFrame();
        Assert.Equal("again", Playing(manager));
    }

    [Fact]
    public void ASwitchBeforeLoadingEndsTakesEffectOnceLoaded()
    {
        var manager = Create();
        var early = new[] { new AudioClip("early", 30f) };
        manager.PlayNewPlaylist(early);

        Assert.False(manager.ready);
        // The manager keeps the very array it was given, in the caller's order; only the playlists
        // it loads itself are shuffled. The pending request is what starts the music once the
        // source exists.
        Assert.Same(early, manager.musicPlaylist);
        Assert.True(manager.MusicRestartRequested);
        Assert.Null(manager.MusicSource);

        host.RunFrame();

        Assert.True(manager.ready);
        Assert.Equal("early", Playing(manager));
    }

    /// <summary>
    /// The first manager holds the static instance. The second finds it taken and switches its own
    /// object off, so it does not load in the frame that follows.
    /// </summary>
    [Fact]
    public void ASecondManagerSwitchesItsObjectOffAndTheFirstStaysRegistered()
    {
        AudioManager first = null!;
        AudioManager second = null!;
        host.Build(scene =>
        {
            first = scene.CreateObject("Audio").AddComponent<AudioManager>();
            second = scene.CreateObject("Audio 2").AddComponent<AudioManager>();
        });
        host.RunFrame();

        Assert.Same(first, AudioManager.instance);
        Assert.False(second.Owner.IsActiveSelf);
        Assert.True(first.ready);
        Assert.False(second.ready);

        // A manager of a later scene registers once the first is gone.
        first.Owner.Destroy();
        // No frame runs between Destroy and Create, so destroying the first must free the
        // registration at once.
        var third = Create("Audio 3");
        Assert.Same(third, AudioManager.instance);
        Assert.True(third.Owner.IsActive);
    }

    /// <summary>
    /// Although the instance is static, a manager belonging to another host does not count as a
    /// rival: the new one takes over the registration and both objects stay active.
    /// </summary>
    [Fact]
    public void AManagerOfAnotherHostDoesNotKeepANewOneFromRegistering()
    {
        var old = Create();
        var other = new AudioManagerTests();
        var fresh = other.Create();

        Assert.Same(fresh, AudioManager.instance);
        Assert.True(fresh.Owner.IsActive);
        Assert.True(old.Owner.IsActive);
    }

    /// <summary>
    /// Pairs a type with the clips it may play. The test also registers grass_wet1, which is
    /// missing from the Grass row, so playing it would fail.
    /// </summary>
    public static TheoryData<DigType, string[]> DigGroups => new()
    {
        { DigType.Stone, ["stone1", "stone2"] },
        { DigType.Wood, ["wood1"] },
        { DigType.Gravel, ["gravel1"] },
        { DigType.Grass, ["grass1", "grass2"] },
    };

    [Theory]
    [MemberData(nameof(DigGroups))]
    public void ADigSoundPlaysOneClipOfItsGroupAndLogsTheGroup(DigType type, string[] group)
    {
        AddClips("Audio/dig", 0.3f, "grass1", "grass2", "grass_wet1", "gravel1", "stone1", "stone2", "wood1");
        // Loaded without a playlist, so the music source is idle and the final check can tell that
        // a dig sound does not use it.
        var manager = Loaded();
        using var log = Log.Capture();

        manager.dig.Play(type, new Vector3(1, 2, 3));

        Assert.Equal(new[] { "Playing sound of type " + type }, log.Messages);
        var playing = manager.dig.Voices.ToArray().Where(v => v.IsPlaying).ToArray();
        var voice = Assert.Single(playing);
        // Any clip of the group is accepted, since the choice among several is not fixed.
        Assert.Contains(voice.Clip!.Name, group);
        Assert.Equal(new Vector3(1, 2, 3), voice.Transform.Position);
        Assert.False(manager.MusicSource!.IsPlaying);
    }

    [Fact]
    public void SilentAndUnloadedGroupsOnlyLog()
    {
        AddClips("Audio/dig", 0.3f, "stone1");
        var manager = Create();
        using var log = Log.Capture();

        // Before loading every group is empty.
        manager.dig.Play(DigType.Stone, Vector3.Zero);
        host.RunFrame();
        // Three ways to find no clip: Silent has no group, Wood has an empty one because only a
        // stone clip is registered, and 99 is no defined type, which is why it is logged as a
        // number.
        manager.dig.Play(DigType.Silent, Vector3.Zero);
        manager.dig.Play(DigType.Wood, Vector3.Zero);
        manager.dig.Play((DigType)99, Vector3.Zero);

        // Filtered because the loading frame writes its own messages to the same log.
        Assert.Equal(
            new[] { "Playing sound of type Stone", "Playing sound of type Silent", "Playing sound of type Wood", "Playing sound of type 99" },
            log.Messages.Where(m => m.StartsWith("Playing", StringComparison.Ordinal)));
        // Voices are created only when a clip really plays, so none exist yet.
        Assert.Equal(0, manager.dig.Voices.Length);
        Assert.Null(manager.dig.GetClips(DigType.Silent));
        Assert.Null(manager.dig.GetClips((DigType)99));
    }

    [Fact]
    public void DigSoundsOverlapAndTheOldestVoiceIsTakenWhenAllAreBusy()
    {
        // Five-second clips, and no frame runs in between, so all voices are still busy when the
        // extra sound comes.
        AddClips("Audio/dig", 5f, "stone1");
        var manager = Loaded();
        for (int i = 0; i < AudioManager.Dig.VOICES; i++)
        {
            manager.dig.Play(DigType.Stone, new Vector3(i, 0, 0));
        }

        Assert.All(manager.dig.Voices.ToArray(), v => Assert.True(v.IsPlaying));
        manager.dig.Play(DigType.Stone, new Vector3(-1, 0, 0));
        // The extra sound takes over voice 0, the first one started, and voice 1 keeps its
        // position, so only the oldest sound is cut off.
        Assert.Equal(new Vector3(-1, 0, 0), manager.dig.Voices[0].Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), manager.dig.Voices[1].Transform.Position);
    }

    /// <summary>
    /// The values of a row follow the test's parameters: sound position, yaw, volume, pan. Volume
    /// is 1 up to a distance of 1 and falls evenly to 0 at 16, so a distance of 5 gives 1 - 4/15 =
    /// 0.733. Pan is the sideways share of the direction: (3, 0, 3) gives 3 / sqrt(18) = 0.707. At
    /// distance 0 there is no direction, and the pan is 0.
    /// </summary>
    public static TheoryData<Vector3, float, float, float> Placements => new()
    {
        // listener yaw (degrees), sound position, expected volume, expected pan
        { new Vector3(0, 0, 0.5f), 0f, 1f, 0f },
        { new Vector3(5, 0, 0), 0f, 1f - (4f / 15f), 1f },
        { new Vector3(-3, 0, 0), 0f, 1f - (2f / 15f), -1f },
        { new Vector3(3, 0, 3), 0f, 1f - ((MathF.Sqrt(18f) - 1f) / 15f), MathF.Sqrt(0.5f) },
        { new Vector3(0, 4, 0), 0f, 1f - (3f / 15f), 0f },
        { new Vector3(0, 0, 40), 0f, 0f, 0f },
        { new Vector3(0, 0, 0), 0f, 1f, 0f },
        // Turned to look along +x, the listener has -z on its right.
        { new Vector3(0, 0, -5), 90f, 1f - (4f / 15f), 1f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void VolumeFallsWithDistanceAndPanFollowsTheSide(Vector3 position, float yaw, float volume, float pan)
    {
        // The listener stays at the origin and is only turned, so the length of the sound's
        // position is its distance.
        var listener = host.ActiveScene.CreateObject("Listener").Transform;
        listener.EulerAngles = new Vector3(0, yaw, 0);

        var (v, p) = AudioManager.Dig.Spatialize(position, listener);

        Assert.Equal(volume, v, 4);
        Assert.Equal(pan, p, 4);
    }

    [Fact]
    public void DigSoundsAreHeardFromTheMainCameraOrFullAndCentredWithoutOne()
    {
        AddClips("Audio/dig", 0.3f, "wood1");
        var manager = Loaded();
        // The sound is far to the left, yet without a main camera its position has no effect on
        // volume or pan.
        manager.dig.Play(DigType.Wood, new Vector3(-6, 0, 10));
        Assert.Equal(1f, manager.dig.Voices[0].Volume);
        Assert.Equal(0f, manager.dig.Voices[0].Pan);

        var camera = host.ActiveScene.CreateObject("Main Camera");
        camera.AddComponent<Camera>().IsMain = true;
        // Moves the camera level with the sound along z, which leaves 6 blocks straight to the
        // left: a volume of 1 - 5/15 = 0.667 and a pan of -1.
        camera.Transform.Position = new Vector3(0, 0, 10);
        manager.dig.Play(DigType.Wood, new Vector3(-6, 0, 10));

        // The first sound is still playing because no frame has run, so the second one is found in
        // voice 1.
        Assert.Equal(1f - (5f / 15f), manager.dig.Voices[1].Volume, 4);
        Assert.Equal(-1f, manager.dig.Voices[1].Pan, 4);
    }

    [Fact]
    public void MusicAllocatesNothingPerFrameWhilePlayingOrPausing()
    {
        var manager = Loaded(new AudioClip("A", 0.5f));
        // Two seconds take the 0.5 s track into its pause and get the one-time allocations of
        // loading and starting out of the way. The 10 s measured next stay inside the pause of at
        // least 60 s.
        host.RunFrames(20);
        Assert.Null(Playing(manager));
        Assert.Equal(0, AllocatedOver(100));
        Assert.True(manager.SecondsToNextTrack > 0f);

        manager.PlayNewPlaylist([new AudioClip("long", 100f)]);
        // The start of the new track is left out of the measurement; the 100 frames after it lie
        // well within its 100 s.
        host.RunFrames(3);
        Assert.Equal("long", Playing(manager));
        Assert.Equal(0, AllocatedOver(100));
        Assert.Equal("long", Playing(manager));
    }

    /// <summary>
    /// The counter covers the calling thread only, so this measures what the frames allocate on the
    /// test's own thread.
    /// </summary>
    private long AllocatedOver(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
