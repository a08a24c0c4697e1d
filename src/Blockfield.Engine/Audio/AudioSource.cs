using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.Audio;

/// <summary>Plays one clip at a time from its object, through the host's audio output.</summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float gain = 1f;
    private float pan;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0 (silent) to 1 (full); values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// A second factor, 0 to 1, on top of <see cref="Volume"/>: the player's volume settings, kept apart
    /// from the volume that fades and distances drive. Values outside are clamped.
    /// </summary>
    public float Gain
    {
        get => gain;
        set => gain = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>What the output plays at: <see cref="Volume"/> times <see cref="Gain"/>.</summary>
    public float OutputVolume => volume * gain;

    /// <summary>Left-right balance: -1 only the left speaker, 0 both alike, 1 only the right; values outside are clamped.</summary>
    public float Pan
    {
        get => pan;
        set => pan = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>When true the clip starts over at its end instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>When true the clip starts when the source is created.</summary>
    public bool PlayOnCreate { get; set; }

    /// <summary>True while the output plays this source's clip.</summary>
    public bool IsPlaying => !IsDestroyed && Audio.IsPlaying(this);

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => Audio.GetTime(this);
        set => Audio.SetTime(this, value);
    }

    /// <summary>Starts the clip from the beginning; without a clip nothing plays.</summary>
    public void Play()
    {
        if (Clip == null || IsDestroyed)
        {
            return;
        }

        Audio.SetTime(this, 0f);
        Audio.Play(this);
    }

    /// <summary>Stops the source; the next play starts from the beginning.</summary>
    public void Stop() => Audio.Stop(this);

    /// <inheritdoc/>
    protected internal override void OnCreated()
    {
        if (PlayOnCreate)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDestroyed() => Audio.Stop(this);
}
