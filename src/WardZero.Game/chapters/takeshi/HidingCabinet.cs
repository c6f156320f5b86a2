using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Tweening;
using WardZero.Game.Player;
using WardZero.Game.Core;

namespace WardZero.Game.Chapters.Takeshi;

/// <summary>What a cabinet asks of the player's rig and of the chapter; one per scene, set by the scene builder.</summary>
public sealed class CabinetRig
{
    public Transform? player;
    public Action? centreCamera;
    /// <summary>Turns the view's desired yaw by degrees.</summary>
    public Action<float>? turnYaw;
    /// <summary>Shows the look control and, with the second value, the movement and run controls.</summary>
    public Action<bool, bool>? showControls;
    /// <summary>The player went in (true) or is coming out (false).</summary>
    public Action<bool>? usaoUKasetu;
    public Action<string>? cameraTrigger;
    public Action? cancelHold;
    /// <summary>The torch on (true) or off: nobody hiding shines a light through the slits.</summary>
    public Action<bool>? torch;
    public MovementHold? movementHold;

    public static CabinetRig Of(GameWorld w) => w.Services.GetOrAdd(() => new CabinetRig());
}

/// <summary>
/// Hiding in a cabinet. Using the door walks the player in front of it, opens it, steps them in,
/// turns them round to face the slits and leaves them only looking; using it again walks them out.
/// The door cannot be used while the player is being moved.
/// </summary>
public sealed class HidingCabinet : Behaviour
{
    public const float UseDelay = 0.3f, ToFront = 0.5f, StepIn = 1.3f, StepOut = 0.8f, Rearm = 0.5f, ForcedOut = 0.3f;

    public InteractableBase? door;
    public bool unutraKaseta, kasetaPicked, controleCheck, chekerUse;
    public Transform? napoljeWaypoint, unutraWaypoint;
    public AudioSource? kasetaAudioSource;
    public bool kasetaHelpCheck;
    public GameObject? kasetaHelp;

    private CabinetRig Rig => CabinetRig.Of(World);

    /// <summary>True while the player stands inside or is being moved in or out.</summary>
    public bool Busy => chekerUse;

    public void Use()
    {
        var rig = Rig;
        rig.cancelHold?.Invoke();
        rig.centreCamera?.Invoke();
        kasetaAudioSource?.Play();
        SetDoorUsable(false);
        if (kasetaHelpCheck && kasetaHelp is not null) kasetaHelp.SetActive(false);
        kasetaHelpCheck = false;
        Invoke(Move, UseDelay);
    }

    private void Move()
    {
        var rig = Rig;
        rig.cancelHold?.Invoke();
        rig.showControls?.Invoke(false, false);
        var player = rig.player;
        if (player is null || napoljeWaypoint is null || unutraWaypoint is null) { Arrived(); return; }
        player.KillTweens();
        if (!unutraKaseta)
        {
            rig.centreCamera?.Invoke();
            kasetaPicked = chekerUse = controleCheck = true;
            if (rig.movementHold is { } hold) hold.held = true;
            rig.cameraTrigger?.Invoke("otvara_kasetu_cam");
            rig.usaoUKasetu?.Invoke(true);
            var seq = World.Tweens.Sequence().SetTarget(player);
            seq.Append(player.TweenMove(napoljeWaypoint.Position, ToFront));
            seq.AppendCallback(() => door?.animator?.SetTrigger(HidingCabinetContent.OpenTrigger));
            seq.Append(player.TweenMove(unutraWaypoint.Position, StepIn));
            seq.AppendCallback(() =>
            {
                rig.turnYaw?.Invoke(-180f);
                rig.torch?.Invoke(false);
                unutraKaseta = true;
                door?.animator?.SetTrigger(HidingCabinetContent.CloseTrigger);
                Arrived();
            });
        }
        else
        {
            kasetaPicked = controleCheck = false;
            door?.animator?.SetTrigger(HidingCabinetContent.OpenTrigger);
            chekerUse = true;
            rig.cameraTrigger?.Invoke("zatvara_kasetu_cam");
            rig.usaoUKasetu?.Invoke(false);
            rig.torch?.Invoke(true);
            unutraKaseta = false;
            player.TweenMove(napoljeWaypoint.Position, StepOut).SetEase(Ease.InSine).SetTarget(player).OnComplete(() =>
            {
                door?.animator?.SetTrigger(HidingCabinetContent.CloseTrigger);
                if (rig.movementHold is { } hold) hold.held = false;
                Arrived();
            });
        }
    }

    private void Arrived()
    {
        Rig.centreCamera?.Invoke();
        Invoke(Usable, Rearm);
    }

    private void Usable()
    {
        chekerUse = false;
        SetDoorUsable(true);
        Rig.showControls?.Invoke(true, !controleCheck);
    }

    private void SetDoorUsable(bool on)
    {
        if (door is null) return;
        door.isInteractable = on;
        door.iconSprite = on ? InteractableBase.IconShown : 0f;
        foreach (var c in door.GetComponentsInChildren<BoxCollider>()) c.Enabled = on || c.GameObject.Name != "DoorCollider";
    }

    /// <summary>The time ran out while the player hid: the door is forced and they are pulled out in front of it.</summary>
    public void KasetPickedTimeEnd()
    {
        if (!kasetaPicked) return;
        var rig = Rig;
        CancelInvoke();
        rig.centreCamera?.Invoke();
        chekerUse = controleCheck = true;
        rig.cameraTrigger?.Invoke("otvara_kasetu_cam");
        rig.torch?.Invoke(true);
        door?.animator?.SetTrigger(HidingCabinetContent.OpenTrigger);
        if (rig.player is { } player && napoljeWaypoint is not null)
        {
            player.KillTweens();
            player.TweenMove(napoljeWaypoint.Position, ForcedOut).SetTarget(player);
        }
    }

    /// <summary>Freezes the door where it is (she caught the player).</summary>
    public void Freeze()
    {
        if (door?.animator is { } a) a.Enabled = false;
    }
}

/// <summary>Holds the player's walking (not their looking) while they stand in a cabinet.</summary>
[ExecutionOrder(ExecutionOrders.InputFilters)]
public sealed class MovementHold : Behaviour
{
    public bool held;
    public MovementInputData? input;

    protected override void Update()
    {
        if (!held || input is null) return;
        input.m_inputVector = Vector2.Zero;
        input.m_isRunning = false;
    }
}
