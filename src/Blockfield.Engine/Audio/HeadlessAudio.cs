/*
 * Simulates playback by keeping a clock per source, so callers see sounds start, loop and end
 * without a device. Play and SetTime create or update a source's voice, Advance moves voices and
 * one-shots on by the elapsed seconds, and the queries read the voice. A source without a voice
 * counts as stopped at time 0, so stopping or finishing simply removes the entry.
 */
using System.Numerics;

namespace Blockfield.Engine.Audio;

/// <summary>Audio that plays nothing but keeps time: sources play for their clip's length, loop, and stop.</summary>
public sealed class HeadlessAudio : IAudioOutput
{
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> finished = new();
    private readonly List<(AudioClip Clip, float Remaining)> oneShots = new();

    /// <summary>The names of the one-shot clips played so far, in order.</summary>
    public IReadOnlyList<string> OneShotLog => oneShotNames;

    private readonly List<string> oneShotNames = new();

    /// <summary>One-shot sounds that have not played to their end yet.</summary>
    public int OneShotsPlaying => oneShots.Count;

    /// <inheritdoc/>
    public void Play(AudioSource source)
    {
        if (source.Clip == null)
        {
            return;
        }

        // An existing voice keeps its time, so a position set through SetTime beforehand is where
        // playback starts.
        var voice = voices.TryGetValue(source, out var v) ? v : new Voice();
        // IsPlaying compares this with the source's current clip, so assigning another clip reads
        // as not playing until Play runs again.
        voice.clip = source.Clip;
        voice.playing = true;
        voices[source] = voice;
    }

    /// <inheritdoc/>
    public void Stop(AudioSource source) => voices.Remove(source);

    /// <inheritdoc/>
    public bool IsPlaying(AudioSource source) => voices.TryGetValue(source, out var v) && v.playing && v.clip == source.Clip;

    /// <inheritdoc/>
    public float GetTime(AudioSource source) => voices.TryGetValue(source, out var v) ? v.time : 0f;

    /// <inheritdoc/>
    public void SetTime(AudioSource source, float seconds)
    {
        if (!voices.TryGetValue(source, out var voice))
        {
            // This voice holds a position only; Advance skips it until Play marks it as playing.
            voice = new Voice { clip = source.Clip };
            voices[source] = voice;
        }

        // Without a clip the length is 0, which clamps any position to 0.
        float length = voice.clip?.LengthSeconds ?? 0f;
        voice.time = Math.Clamp(seconds, 0f, length);
    }

    /// <inheritdoc/>
    public void PlayOneShot(AudioClip clip, Vector3 position, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        oneShotNames.Add(clip.Name);
        oneShots.Add((clip, clip.LengthSeconds));
    }

    /// <inheritdoc/>
    public void Advance(float seconds)
    {
        foreach (var (source, voice) in voices)
        {
            if (!voice.playing || voice.clip == null)
            {
                continue;
            }

            voice.time += seconds;
            float length = voice.clip.LengthSeconds;
            if (voice.time < length)
            {
                continue;
            }

            if (source.Loop && length > 0f)
            {
                // Keeps the overshoot: a 2 s clip reaching 2.5 s continues at 0.5 s. A looping
                // clip of length 0 ends instead, as the remainder would be NaN.
                voice.time %= length;
            }
            else
            {
                finished.Add(source);
            }
        }

        foreach (var source in finished)
        {
            voices.Remove(source);
        }

        finished.Clear();
        // Going backwards, RemoveAt shifts only entries already handled.
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            float remaining = oneShots[i].Remaining - seconds;
            if (remaining <= 0f)
            {
                oneShots.RemoveAt(i);
            }
            else
            {
                oneShots[i] = (oneShots[i].Clip, remaining);
            }
        }
    }

    /// <inheritdoc/>
    public void StopAll()
    {
        // The one-shot log is kept.
        voices.Clear();
        oneShots.Clear();
    }

    private sealed class Voice
    {
        public AudioClip? clip;
        public float time;
        public bool playing;
    }
}
