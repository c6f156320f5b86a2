using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;

namespace WardZero.Game.Audio;

/// <summary>
/// Dims a positional sound while a wall stands between it and the player: every
/// <see cref="checkInterval"/> seconds a line from the source to the player is traced against
/// <see cref="occlusionLayer"/>, and the volume moves half way towards the occluded or clear level.
/// Beyond the source's maximum distance the sound is silent.
/// </summary>
public sealed class MobileSoundOcclusion : Behaviour
{
    public AudioSource? audioSource;
    public Transform? playerListener;
    /// <summary>Layers that block sound (keep the player's own layer out: the line ends inside its capsule).</summary>
    public int occlusionLayer = PhysicsWorld.DefaultRaycastLayers;
    public float checkInterval = 0.2f;
    public float occludedVolume = 0.3f;
    public float unoccludedVolume = 0.8f;
    public float nextCheckTime;

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
        playerListener ??= World.Objects.FindWithTag("Player")?.Transform;
    }

    protected override void Update()
    {
        if (!audioSource || !playerListener) return;
        var from = Transform.Position;
        var to = playerListener!.Position;
        if (System.Numerics.Vector3.Distance(from, to) > audioSource!.MaxDistance)
        {
            audioSource.Volume = 0f;
            return;
        }
        float now = World.Time.Time;
        if (now < nextCheckTime) return;
        nextCheckTime = now + checkInterval;
        bool blocked = World.Physics.Linecast(from, to, occlusionLayer, QueryTriggerInteraction.Ignore);
        float target = blocked ? occludedVolume : unoccludedVolume;
        audioSource.Volume += (target - audioSource.Volume) * 0.5f;
    }
}
