using System.Numerics;

namespace Blockfield.Engine.Audio;

/// <summary>Plays sounds. The Raylib backend plays them through the sound card; <see cref="HeadlessAudio"/> only keeps time.</summary>
public interface IAudioOutput
{
    /// <summary>Starts the source's clip from its current time; the source's volume, pan and loop flag are read while it plays.</summary>
    void Play(AudioSource source);

    /// <summary>Stops the source and sets its time back to 0.</summary>
    void Stop(AudioSource source);

    /// <summary>True while <paramref name="source"/> plays its clip.</summary>
    bool IsPlaying(AudioSource source);

    /// <summary>Seconds into the clip the source has played.</summary>
    float GetTime(AudioSource source);

    /// <summary>Moves <paramref name="source"/>'s play position to <paramref name="seconds"/> into its clip.</summary>
    void SetTime(AudioSource source, float seconds);

    /// <summary>Plays a clip once at a point of the world, apart from any source; several may overlap.</summary>
    void PlayOneShot(AudioClip clip, Vector3 position, float volume);

    /// <summary>Moves playback on by a frame's real duration; called by the host once per frame.</summary>
    void Advance(float seconds);

    /// <summary>Silences everything; called when the host quits.</summary>
    void StopAll();
}
