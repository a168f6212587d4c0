using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;

namespace HalvekGames.DYVO;

public partial class DYVO_Audio
{
    /// <summary>What every sound of the vehicle carries: its source once made, where it sits and how far it carries.</summary>
    public abstract class Sound
    {
        /// <summary>The source made for this sound; empty until its clip is present.</summary>
        [NotAuthored] public AudioSource? audioSource;
        /// <summary>Position of the source relative to the vehicle, metres.</summary>
        public Vector3 localPosition;
        /// <summary>Metres within which the sound is at full volume (0..).</summary>
        public float minDistance;
        /// <summary>Metres beyond which it fades no further (minDistance..).</summary>
        public float maxDistance;
        /// <summary>Loudest volume of the sound (0..1).</summary>
        public float maxVolume;

        protected Sound(Vector3 localPosition, float minDistance, float maxDistance, float maxVolume)
        {
            this.localPosition = localPosition;
            this.minDistance = minDistance;
            this.maxDistance = maxDistance;
            this.maxVolume = maxVolume;
        }
    }

    /// <summary>A sound played from one clip.</summary>
    public abstract class SingleClipSound : Sound
    {
        public AudioClip? audioClips;

        protected SingleClipSound(Vector3 localPosition, float minDistance, float maxDistance, float maxVolume)
            : base(localPosition, minDistance, maxDistance, maxVolume) { }
    }

    /// <summary>A sound that picks one of several clips each time it plays.</summary>
    public abstract class ClipListSound : Sound
    {
        public AudioClip[] audioClips = Array.Empty<AudioClip>();

        protected ClipListSound(Vector3 localPosition, float minDistance, float maxDistance, float maxVolume)
            : base(localPosition, minDistance, maxDistance, maxVolume) { }

        internal bool HasClips => audioClips is { Length: > 0 };
    }

    public class EngineStart() : SingleClipSound(new Vector3(0f, 0f, 1.5f), 5f, 65f, 1f);

    public class GearboxSound() : ClipListSound(new Vector3(0f, -0.25f, 0.5f), 3f, 15f, 1f);

    public class CrashSound() : ClipListSound(Vector3.Zero, 10f, 100f, 1f);

    public class ReverseSound() : SingleClipSound(Vector3.Zero, 5f, 60f, 0.8f)
    {
        /// <summary>Pitch standing still (0..3).</summary>
        public float minPitch = 0.8f;
        /// <summary>Pitch from 40 km/h backwards (0..3).</summary>
        public float maxPitch = 1f;
    }

    public class WindSound() : SingleClipSound(Vector3.Zero, 5f, 50f, 0.1f);

    public class BrakeSound() : SingleClipSound(Vector3.Zero, 10f, 100f, 0.25f);

    public class NosSound() : SingleClipSound(new Vector3(0f, 0f, -1.5f), 5f, 70f, 1f);

    public class TurboSound() : SingleClipSound(new Vector3(0f, 0f, 1.5f), 5f, 50f, 0.2f);

    public class ExhaustFlameSound() : ClipListSound(new Vector3(0f, -0.35f, -1.75f), 5f, 80f, 1f);

    public class BlowSound() : ClipListSound(new Vector3(0f, -0.2f, -1.5f), 3f, 20f, 0.2f);

    public class DeflateSound() : SingleClipSound(Vector3.Zero, 5f, 25f, 1f);

    public class InflateSound() : SingleClipSound(Vector3.Zero, 5f, 25f, 1f);

    public class FlatSound() : SingleClipSound(Vector3.Zero, 5f, 50f, 1f);

    /// <summary>One engine layer: an on-throttle and an off-throttle loop over a band of revolutions.</summary>
    public class EngineSound
    {
        [NotAuthored] public AudioSource? audioSourceOn;
        /// <summary>Loop heard under throttle.</summary>
        public AudioClip? audioClipOn;
        [NotAuthored] public AudioSource? audioSourceOff;
        /// <summary>Loop heard off throttle.</summary>
        public AudioClip? audioClipOff;
        /// <summary>Position of both sources relative to the vehicle, metres.</summary>
        public Vector3 localPosition = new(0f, 0f, 1.5f);
        /// <summary>Pitch at <see cref="minRPM"/> (0..3).</summary>
        public float minPitch = 0.1f;
        /// <summary>Pitch at <see cref="maxRPM"/> (0..3).</summary>
        public float maxPitch = 1f;
        /// <summary>Revolutions where the layer starts to sound, rpm.</summary>
        public float minRPM = 600f;
        /// <summary>Revolutions where it has faded again (the top layer holds on), rpm.</summary>
        public float maxRPM = 8000f;
        /// <summary>Metres within which the layer is at full volume.</summary>
        public float minDistance = 10f;
        /// <summary>Metres beyond which it fades no further.</summary>
        public float maxDistance = 200f;
        /// <summary>Loudest volume of the layer (0..1).</summary>
        public float maxVolume = 1f;

        internal bool HasClips => audioClipOn is not null || audioClipOff is not null;
    }
}
