namespace Blockfield.Game.Audio;

using Blockfield.Engine;
using Blockfield.Game.World;

/// <summary>
/// Music playlists and the sounds of digging and placing blocks. One per scene: the first one
/// created registers as <see cref="instance"/> and starts its loading and music routines; a second
/// one switches its own object off.
/// </summary>
public partial class AudioManager : Component
{
    /// <summary>The four dig sound groups and the operation that plays one of their clips at a point.</summary>
    public readonly Dig dig;

    /// <summary>The player's volumes, 0 to 1: gains on top of what the music fades and the dig sounds' distance give.</summary>
    public static readonly StoredSetting<float> MasterVolumeSetting = new("MasterVolume", 1f, 0f, 1f);

    public static readonly StoredSetting<float> MusicVolumeSetting = new("MusicVolume", 1f, 0f, 1f);

    public static readonly StoredSetting<float> EffectsVolumeSetting = new("EffectsVolume", 1f, 0f, 1f);

    /// <summary>Plays the music; added by the loading routine, so missing until then.</summary>
    private AudioSource? musicAudioSource;

    /// <summary>Used only for shuffling the playlists; seeded from the clock when the manager registers.</summary>
    private Random rnd = new(0);

    /// <summary>Pause lengths and dig clip choices; kept apart from <see cref="rnd"/> so the shuffles do not depend on how often the player digs.</summary>
    private Random soundRnd = new(0);

    public AudioManager()
    {
        dig = new Dig(this);
    }

    /// <summary>True once the loading routine has filled the playlists and dig groups.</summary>
    public bool ready { get; private set; }

    /// <summary>
    /// Called by the game driver and the main menu when no audio manager has registered. There is
    /// nothing to prepare: a manager loads its clips by itself as soon as it registers.
    /// </summary>
    public void Initialize()
    {
    }

    /// <summary>
    /// Takes the stored volumes as gains on top of what the music fades and the dig sounds' distance
    /// give: master times music for the music, master times effects for the dig sounds. Called when
    /// the sources are made and whenever the settings change.
    /// </summary>
    public void ApplyVolumes()
    {
        StoredSettings settings = Settings;
        float master = settings.Get(MasterVolumeSetting);
        if (musicAudioSource != null)
        {
            musicAudioSource.Gain = master * settings.Get(MusicVolumeSetting);
        }

        dig.SetGain(master * settings.Get(EffectsVolumeSetting));
    }

    /// <summary>Called when the component is destroyed: a destroyed manager is no longer the registered one.</summary>
    protected override void OnDestroyed()
    {
        instanceSlot.Release(this);
    }

    /// <summary>The dig sound groups.</summary>
    public partial class Dig
    {
        /// <summary>The group that plays a block's sound family from the catalogue (<see cref="BlockTypes.digSound"/>).</summary>
        public static Type Of(DigSound kind) => kind switch
        {
            DigSound.Stone => Type.Stone,
            DigSound.Wood => Type.Wood,
            DigSound.Gravel => Type.Gravel,
            DigSound.Grass => Type.Grass,
            _ => Type.Silent,
        };

        /// <summary>The sound family of a block, played when it is dug or placed.</summary>
        public enum Type
        {
            Silent = 0,
            Stone = 1,
            Wood = 2,
            Gravel = 3,
            Grass = 4,
        }
    }
}
