namespace Blockfield.Game.Audio;

using System.Numerics;
using Blockfield.Engine;

public partial class AudioManager
{
    /// <summary>
    /// The dig sound groups, filled by the loading routine from the clip names, and the operation that
    /// plays one random clip of a group at a point of the world. Dig sounds play on a small ring of
    /// sources of their own, so several overlap and none touches the music.
    /// </summary>
    public partial class Dig
    {
        /// <summary>Dig sounds that may sound at once; a further one takes over the oldest voice.</summary>
        public const int VOICES = 8;

        /// <summary>Up to this distance from the listener a dig sound plays at full volume.</summary>
        public const float FULL_VOLUME_DISTANCE = 1f;

        /// <summary>From this distance on a dig sound is silent; between the two the volume falls linearly.</summary>
        public const float SILENT_DISTANCE = 16f;

        private readonly AudioManager manager;
        private readonly AudioSource[] voices = new AudioSource[VOICES];
        private SceneObject? voiceObject;
        private int nextVoice;

        public AudioClip[] stone = [];
        public AudioClip[] wood = [];
        public AudioClip[] gravel = [];
        public AudioClip[] grass = [];

        internal Dig(AudioManager manager)
        {
            this.manager = manager;
        }

        /// <summary>The sources dig sounds play on, once the first one played.</summary>
        /// <summary>Sets every voice's gain.</summary>
        internal void SetGain(float gain)
        {
            if (voiceObject == null || voiceObject.IsDestroyed)
            {
                return;
            }

            foreach (AudioSource voice in voices)
            {
                voice.Gain = gain;
            }
        }

        internal ReadOnlySpan<AudioSource> Voices => voiceObject == null ? ReadOnlySpan<AudioSource>.Empty : voices;

        /// <summary>The clips of a group; null for <see cref="Type.Silent"/> and any value that names no group.</summary>
        public AudioClip[]? GetClips(Type type) => type switch
        {
            Type.Stone => stone,
            Type.Wood => wood,
            Type.Gravel => gravel,
            Type.Grass => grass,
            _ => null,
        };

        /// <summary>
        /// Logs the request and plays one random clip of the group once at <paramref name="position"/>,
        /// quieter with distance from the main camera and panned toward the side it lies on. A silent
        /// group, or one without clips (not loaded yet), plays nothing.
        /// </summary>
        public void Play(Type type, Vector3 position)
        {
            Log.Message("Playing sound of type " + type);
            AudioClip[]? clips = GetClips(type);
            if (clips == null || clips.Length == 0)
            {
                return;
            }

            AudioClip clip = clips[manager.soundRnd.Next(clips.Length)];
            (float volume, float pan) = Spatialize(position, manager.Host.MainCamera?.Transform);
            AudioSource voice = TakeVoice();
            voice.Stop();
            voice.Transform.Position = position;
            voice.Clip = clip;
            voice.Volume = volume;
            voice.Pan = pan;
            voice.Play();
        }

        /// <summary>
        /// Volume and pan of a sound at <paramref name="position"/> heard from <paramref name="listener"/>:
        /// full volume up to <see cref="FULL_VOLUME_DISTANCE"/>, silent from <see cref="SILENT_DISTANCE"/>;
        /// pan is the sideways part of the direction (-1 left, 1 right). Without a listener: full and centred.
        /// </summary>
        public static (float volume, float pan) Spatialize(Vector3 position, Transform? listener)
        {
            if (listener == null)
            {
                return (1f, 0f);
            }

            Vector3 offset = position - listener.Position;
            float distance = offset.Length();
            float volume = Math.Clamp(1f - ((distance - FULL_VOLUME_DISTANCE) / (SILENT_DISTANCE - FULL_VOLUME_DISTANCE)), 0f, 1f);

            // A sound at the listener's own position has no direction; it stays centred.
            float pan = distance > 1e-4f ? Vector3.Dot(offset / distance, listener.Right) : 0f;
            return (volume, Math.Clamp(pan, -1f, 1f));
        }

        private AudioSource TakeVoice()
        {
            if (voiceObject == null || voiceObject.IsDestroyed)
            {
                voiceObject = manager.Host.ActiveScene.CreateObject("Dig sounds");
                voiceObject.Transform.SetParent(manager.Transform, keepWorldPose: false);
                for (int i = 0; i < VOICES; i++)
                {
                    // One object per voice, so each can sit where its sound is.
                    SceneObject holder = manager.Host.ActiveScene.CreateObject("Dig voice " + i);
                    holder.Transform.SetParent(voiceObject.Transform, keepWorldPose: false);
                    voices[i] = holder.AddComponent<AudioSource>();
                }

                nextVoice = 0;
                manager.ApplyVolumes();
            }

            AudioSource voice = voices[nextVoice];
            nextVoice = (nextVoice + 1) % VOICES;
            return voice;
        }
    }
}
