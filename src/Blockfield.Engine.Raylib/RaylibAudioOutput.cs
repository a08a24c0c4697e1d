using System.Numerics;
using Raylib_cs;

namespace Blockfield.Engine.Raylib;

using Blockfield.Engine.Audio;

/// <summary>
/// Plays sources and one-shot clips through raylib when the audio device opened. Clips read from a
/// file that last longer than <see cref="STREAM_ABOVE_SECONDS"/> (music) stream from it; shorter
/// ones are loaded whole once, and overlapping one-shots play through aliases of that sound.
/// Without a device every call goes to a <see cref="HeadlessAudio"/>, so time still passes and
/// playlists move on in silence; raylib is not called at all then (some of its sound calls crash
/// without a device).
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const float STREAM_ABOVE_SECONDS = 10f;

    private readonly RaylibAudio device;
    private readonly HeadlessAudio silent = new();
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioClip> unplayable = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Sound Alias, float Remaining)> oneShots = new();
    private readonly List<AudioSource> finished = new();

    private int deviceGeneration;

    public RaylibAudioOutput(RaylibAudio device)
    {
        this.device = device;
        deviceGeneration = device.Generation;
    }

    /// <summary>True when sound reaches a device; false when everything is kept silent.</summary>
    public bool IsAudible => device.IsReady;

    public void Play(AudioSource source)
    {
        if (!DeviceReady())
        {
            silent.Play(source);
            return;
        }

        AudioClip? clip = source.Clip;
        if (clip == null)
        {
            return;
        }

        if (voices.TryGetValue(source, out Voice? voice) && voice.clip != clip)
        {
            StopVoice(voice);
            voices.Remove(source);
            voice = null;
        }

        if (voice == null)
        {
            voice = OpenVoice(clip);
            if (voice == null)
            {
                return;
            }

            voices.Add(source, voice);
        }

        voice.loop = source.Loop;
        voice.volume = source.OutputVolume;
        voice.pan = source.Pan;
        if (voice.music is Music music)
        {
            music.Looping = source.Loop;
            Raylib_cs.Raylib.SetMusicVolume(music, source.OutputVolume);
            Raylib_cs.Raylib.SetMusicPan(music, ToRaylibPan(source.Pan));
            Raylib_cs.Raylib.PlayMusicStream(music);
            if (voice.time > 0f)
            {
                Raylib_cs.Raylib.SeekMusicStream(music, voice.time);
            }

            voice.music = music;
        }
        else if (voice.sound is Sound sound)
        {
            Raylib_cs.Raylib.SetSoundVolume(sound, source.OutputVolume);
            Raylib_cs.Raylib.SetSoundPan(sound, ToRaylibPan(source.Pan));
            Raylib_cs.Raylib.PlaySound(sound);
        }

        voice.playing = true;
    }

    public void Stop(AudioSource source)
    {
        if (!DeviceReady())
        {
            silent.Stop(source);
            return;
        }

        if (voices.Remove(source, out Voice? voice))
        {
            StopVoice(voice);
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!DeviceReady())
        {
            return silent.IsPlaying(source);
        }

        return voices.TryGetValue(source, out Voice? voice) && voice.playing && voice.clip == source.Clip;
    }

    public float GetTime(AudioSource source)
    {
        if (!DeviceReady())
        {
            return silent.GetTime(source);
        }

        return voices.TryGetValue(source, out Voice? voice) ? voice.time : 0f;
    }

    public void SetTime(AudioSource source, float seconds)
    {
        if (!DeviceReady())
        {
            silent.SetTime(source, seconds);
            return;
        }

        if (source.Clip == null)
        {
            return;
        }

        if (!voices.TryGetValue(source, out Voice? voice))
        {
            voice = OpenVoice(source.Clip);
            if (voice == null)
            {
                return;
            }

            voices.Add(source, voice);
        }

        voice.time = Math.Clamp(seconds, 0f, voice.clip.LengthSeconds);
        if (voice.playing && voice.music is Music music)
        {
            Raylib_cs.Raylib.SeekMusicStream(music, voice.time);
        }
    }

    /// <summary>Plays <paramref name="clip"/> once. The game works out loudness and direction itself, so the position is not used.</summary>
    public void PlayOneShot(AudioClip clip, Vector3 position, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!DeviceReady())
        {
            silent.PlayOneShot(clip, position, volume);
            return;
        }

        if (!TryGetSound(clip, out Sound sound))
        {
            return;
        }

        // An alias shares the samples but has its own voice, so the same clip can overlap itself.
        Sound alias = Raylib_cs.Raylib.LoadSoundAlias(sound);
        Raylib_cs.Raylib.SetSoundVolume(alias, volume);
        Raylib_cs.Raylib.PlaySound(alias);
        oneShots.Add((alias, clip.LengthSeconds + 0.1f));
    }

    public void Advance(float seconds)
    {
        if (!DeviceReady())
        {
            silent.Advance(seconds);
            return;
        }

        foreach (var (source, voice) in voices)
        {
            if (!voice.playing)
            {
                continue;
            }

            float volume = source.IsDestroyed ? 0f : source.OutputVolume;
            float pan = source.Pan;
            if (voice.music is Music music)
            {
                Raylib_cs.Raylib.UpdateMusicStream(music);
                if (volume != voice.volume)
                {
                    Raylib_cs.Raylib.SetMusicVolume(music, volume);
                }

                if (pan != voice.pan)
                {
                    Raylib_cs.Raylib.SetMusicPan(music, ToRaylibPan(pan));
                }

                voice.time = Raylib_cs.Raylib.GetMusicTimePlayed(music);
                if (!Raylib_cs.Raylib.IsMusicStreamPlaying(music))
                {
                    finished.Add(source);
                }
            }
            else if (voice.sound is Sound sound)
            {
                if (volume != voice.volume)
                {
                    Raylib_cs.Raylib.SetSoundVolume(sound, volume);
                }

                if (pan != voice.pan)
                {
                    Raylib_cs.Raylib.SetSoundPan(sound, ToRaylibPan(pan));
                }

                voice.time += seconds;
                if (!Raylib_cs.Raylib.IsSoundPlaying(sound))
                {
                    if (voice.loop && !source.IsDestroyed)
                    {
                        voice.time = 0f;
                        Raylib_cs.Raylib.PlaySound(sound);
                    }
                    else
                    {
                        finished.Add(source);
                    }
                }
            }

            voice.volume = volume;
            voice.pan = pan;
        }

        foreach (AudioSource source in finished)
        {
            if (voices.Remove(source, out Voice? voice))
            {
                StopVoice(voice);
            }
        }

        finished.Clear();
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var (alias, remaining) = oneShots[i];
            remaining -= seconds;
            if (remaining <= 0f || !Raylib_cs.Raylib.IsSoundPlaying(alias))
            {
                Raylib_cs.Raylib.StopSound(alias);
                Raylib_cs.Raylib.UnloadSoundAlias(alias);
                oneShots.RemoveAt(i);
            }
            else
            {
                oneShots[i] = (alias, remaining);
            }
        }
    }

    public void StopAll()
    {
        if (!DeviceReady())
        {
            silent.StopAll();
            return;
        }

        foreach (Voice voice in voices.Values)
        {
            StopVoice(voice);
        }

        voices.Clear();
        foreach (var (alias, _) in oneShots)
        {
            Raylib_cs.Raylib.StopSound(alias);
            Raylib_cs.Raylib.UnloadSoundAlias(alias);
        }

        oneShots.Clear();
    }

    /// <summary>
    /// Stops everything and frees every sound and stream; call before the device closes. After the
    /// device has gone, its handles are only forgotten: freeing them then would touch a closed mixer.
    /// </summary>
    public void Dispose()
    {
        if (!DeviceReady())
        {
            return;
        }

        StopAll();
        foreach (Sound sound in sounds.Values)
        {
            Raylib_cs.Raylib.UnloadSound(sound);
        }

        sounds.Clear();
        unplayable.Clear();
    }

    /// <summary>
    /// What was last handed to raylib for <paramref name="source"/>: its volume and its pan in the
    /// engine's convention (-1 left, 1 right). False while the source has no voice on the device.
    /// </summary>
    internal bool TryGetApplied(AudioSource source, out float volume, out float pan)
    {
        if (DeviceReady() && voices.TryGetValue(source, out Voice? voice) && voice.playing)
        {
            volume = voice.volume;
            pan = voice.pan;
            return true;
        }

        volume = 0f;
        pan = 0f;
        return false;
    }

    /// <summary>
    /// raylib's pan runs from 1 (only the left speaker) through 0.5 (centre) to 0 (only the right),
    /// the other way round from the engine's -1 (left) to 1 (right).
    /// </summary>
    internal static float ToRaylibPan(float pan) => 0.5f - (Math.Clamp(pan, -1f, 1f) * 0.5f);

    /// <summary>
    /// True when raylib may be called. Handles made on a device that has since closed (and perhaps
    /// opened again) are dropped first, so none of them reaches raylib.
    /// </summary>
    private bool DeviceReady()
    {
        bool ready = device.IsReady;
        if (!ready || device.Generation != deviceGeneration)
        {
            ForgetHandles();
            deviceGeneration = device.Generation;
        }

        return ready;
    }

    /// <summary>
    /// Drops every record of raylib handles without calling raylib, once the device is gone: the
    /// handles died with it, and a device opened later must not be handed them.
    /// </summary>
    private void ForgetHandles()
    {
        if (voices.Count == 0 && sounds.Count == 0 && oneShots.Count == 0)
        {
            return;
        }

        voices.Clear();
        sounds.Clear();
        unplayable.Clear();
        oneShots.Clear();
    }

    private Voice? OpenVoice(AudioClip clip)
    {
        if (clip.SourcePath != null && clip.LengthSeconds > STREAM_ABOVE_SECONDS)
        {
            Music music = Raylib_cs.Raylib.LoadMusicStream(clip.SourcePath);
            if (!Raylib_cs.Raylib.IsMusicValid(music))
            {
                Refuse(clip);
                return null;
            }

            return new Voice(clip) { music = music };
        }

        if (!TryGetSound(clip, out Sound sound))
        {
            return null;
        }

        // A source has a voice of its own, so two sources of one clip do not cut each other off.
        return new Voice(clip) { sound = Raylib_cs.Raylib.LoadSoundAlias(sound), alias = true };
    }

    private void StopVoice(Voice voice)
    {
        if (voice.music is Music music)
        {
            Raylib_cs.Raylib.StopMusicStream(music);
            Raylib_cs.Raylib.UnloadMusicStream(music);
        }
        else if (voice.sound is Sound sound)
        {
            Raylib_cs.Raylib.StopSound(sound);
            if (voice.alias)
            {
                Raylib_cs.Raylib.UnloadSoundAlias(sound);
            }
        }

        voice.music = null;
        voice.sound = null;
        voice.playing = false;
    }

    private unsafe bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (sounds.TryGetValue(clip, out sound))
        {
            return true;
        }

        if (unplayable.Contains(clip))
        {
            return false;
        }

        if (clip.Samples is float[] samples && samples.Length > 0)
        {
            fixed (float* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)(samples.Length / clip.Channels),
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            }
        }
        else if (clip.SourcePath != null)
        {
            sound = Raylib_cs.Raylib.LoadSound(clip.SourcePath);
        }

        if (!Raylib_cs.Raylib.IsSoundValid(sound))
        {
            Refuse(clip);
            return false;
        }

        sounds.Add(clip, sound);
        return true;
    }

    private void Refuse(AudioClip clip)
    {
        if (unplayable.Add(clip))
        {
            Log.Warning($"The sound \"{clip.Name}\" could not be loaded; it stays silent.");
        }
    }

    private sealed class Voice(AudioClip clip)
    {
        public readonly AudioClip clip = clip;
        public Music? music;
        public Sound? sound;
        public bool alias;
        public bool loop;
        public bool playing;
        public float time;
        public float volume;
        public float pan;
    }
}
