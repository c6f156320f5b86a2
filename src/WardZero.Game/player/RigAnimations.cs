using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Tweening;

namespace WardZero.Game.Player;

/// <summary>Something that plays animations on named triggers (the camera rig, a door, a cabinet).</summary>
public interface ITriggerAnimator
{
    void SetTrigger(string name);
}

/// <summary>
/// The camera rig's own animations, on the node between the pitch node and the sway node:
/// "ugasiEnable" stills the rig, "pada_damage" drops the view to the floor as the body falls,
/// "resetUpali_cam" brings it back up.
/// </summary>
public sealed class CameraRigAnimator : Behaviour, ITriggerAnimator
{
    public const string StillTrigger = "ugasiEnable";
    public const string FallTrigger = "pada_damage";
    public const string ResetTrigger = "resetUpali_cam";

    /// <summary>How far the view drops when the player falls (metres).</summary>
    public float fallDrop = 1.15f;
    public Vector3 fallEuler = new(-24f, 8f, 62f);
    public float fallDuration = 0.9f;

    public string? LastTrigger { get; private set; }
    public bool Fallen { get; private set; }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        switch (name)
        {
            case StillTrigger:
                World.Tweens.Kill(Transform);
                break;
            case FallTrigger:
                Fallen = true;
                World.Tweens.Kill(Transform);
                // Knees give first, then the head hits the floor with a small bounce.
                Transform.TweenLocalMove(new Vector3(0.12f, -fallDrop, 0.1f), fallDuration).SetEase(Ease.InQuad).SetUpdate(true);
                Transform.TweenLocalRotate(fallEuler, fallDuration * 1.1f).SetEase(Ease.OutBounce).SetUpdate(true);
                break;
            case ResetTrigger:
                Fallen = false;
                World.Tweens.Kill(Transform);
                Transform.TweenLocalMove(Vector3.Zero, 0.8f).SetEase(Ease.InOutSine).SetUpdate(true);
                Transform.TweenLocalRotate(Vector3.Zero, 0.8f).SetEase(Ease.InOutSine).SetUpdate(true);
                break;
        }
    }
}

/// <summary>
/// A door leaf on its hinge: the "open" trigger swings it open; at the end of the swing the
/// animation's event calls back (<see cref="Opened"/>), which re-arms the interactable.
/// </summary>
public sealed class DoorSwingAnimator : Behaviour, ITriggerAnimator
{
    public const string OpenTrigger = "open";

    public Transform? hinge;
    public float openAngle = 100f;
    public float duration = 1.4f;

    /// <summary>The clip's end event.</summary>
    public event Action? Opened;

    public bool IsPlaying { get; private set; }

    public void SetTrigger(string name)
    {
        if (name != OpenTrigger || hinge is null || IsPlaying) return;
        IsPlaying = true;
        // A heavy door: a small shove, then it drifts and settles.
        hinge.TweenLocalRotate(new Vector3(0f, openAngle, 0f), duration).SetEase(Ease.OutCubic).OnComplete(() =>
        {
            IsPlaying = false;
            Opened?.Invoke();
        });
    }
}
