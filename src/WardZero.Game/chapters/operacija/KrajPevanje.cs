using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Game.Chapters.Common;
using WardZero.Engine.Physics;
using WardZero.Engine.Tweening;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>
/// The end segment's trigger: when the player reaches the girl she runs off down the stairs, the
/// view turns to her, the chapter is won and the player walks on to the end point.
/// </summary>
public sealed class KrajPevanje : Behaviour
{
    public float duzinaKretanja = 4f;
    public Transform? pozicijaKraj;
    public Transform? pozKrajDevojcica, pozKrajDevojcicaStepenice;
    public Transform? FaceThis;
    public GirlPose? devojcica;

    /// <summary>The player's camera rig (turned to the girl) and its hooks, set by the scene when it has a rig.</summary>
    public Transform? cameraRig;
    public Action<CameraCue>? cameraTrigger;
    public Action? resetCamera;
    public Transform? player;

    public bool Triggered { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (!go.CompareTag(OperacijaLinks.PlayerTag) && !go.Transform.Root.GameObject.CompareTag(OperacijaLinks.PlayerTag)) return;
        player ??= go.CompareTag(OperacijaLinks.PlayerTag) ? go.Transform : go.Transform.Root;
        StartEnd();
    }

    /// <summary>Runs the end walk once.</summary>
    public void StartEnd()
    {
        if (Triggered) return;
        Triggered = true;
        if (devojcica is not null && devojcica)
        {
            devojcica.SetTrigger(GirlPose.RunTrigger);
            var girl = devojcica.Transform;
            var seq = World.Tweens.Sequence().SetLink(girl.GameObject);
            if (pozKrajDevojcica is not null) seq.Append(girl.TweenMove(pozKrajDevojcica.Position, 2.5f).SetEase(Ease.InSine));
            if (pozKrajDevojcicaStepenice is not null) seq.Append(girl.TweenMove(pozKrajDevojcicaStepenice.Position, 1.5f).SetEase(Ease.InSine));
            seq.AppendCallback(() => { if (girl) girl.GameObject.SetActive(false); });
        }
        cameraTrigger?.Invoke(CameraCue.Still);
        if (cameraRig is not null && FaceThis is not null) cameraRig.TweenLookAt(FaceThis.Position, 0.8f);
        KrenniKaIzlazu();
    }

    public void KrenniKaIzlazu()
    {
        OperacijaLinks.Controller(World)?.Win();
        if (player is not null && pozicijaKraj is not null)
        {
            player.TweenMove(pozicijaKraj.Position, duzinaKretanja).SetEase(Ease.InSine);
        }
        Invoke(EndCamera, 1f);
    }

    private void EndCamera()
    {
        resetCamera?.Invoke();
        cameraTrigger?.Invoke(CameraCue.EndWalk);
    }
}

/// <summary>
/// The singing girl's poses: "igranje" (she sings, swaying, head tilted), "trckaranje" (she runs),
/// "runToEnd" and "sad" for the girl of the death scene. The joints come from her figure.
/// </summary>
public sealed class GirlPose : Behaviour
{
    public const string SingTrigger = "igranje";
    public const string RunTrigger = "trckaranje";
    public const string RunToEndTrigger = "runToEnd";
    public const string SadTrigger = "sad";

    public Transform? head, leftArm, rightArm, leftThigh, rightThigh, spine;
    public string? LastTrigger { get; private set; }
    private string mode = "";

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        mode = name;
        if (name == SadTrigger)
        {
            head?.TweenLocalRotate(new Vector3(28f, 0, 8f), 0.6f);
            spine?.TweenLocalRotate(new Vector3(10f, 0, 0), 0.6f);
        }
    }

    protected override void Update()
    {
        float t = World.Time.Time;
        switch (mode)
        {
            case SingTrigger:
                if (spine is not null) spine.LocalEulerAngles = new Vector3(2f, 0, MathUtil.Wrap360(MathF.Sin(t * 1.6f) * 4f));
                if (head is not null) head.LocalEulerAngles = new Vector3(MathUtil.Wrap360(-6f + MathF.Sin(t * 0.8f) * 3f), 0, MathUtil.Wrap360(12f + MathF.Sin(t * 1.6f) * 6f));
                break;
            case RunTrigger:
            case RunToEndTrigger:
                float s = MathF.Sin(t * 14f);
                if (leftThigh is not null) leftThigh.LocalEulerAngles = new Vector3(MathUtil.Wrap360(s * 35f), 0, 0);
                if (rightThigh is not null) rightThigh.LocalEulerAngles = new Vector3(MathUtil.Wrap360(-s * 35f), 0, 0);
                if (leftArm is not null) leftArm.LocalEulerAngles = new Vector3(MathUtil.Wrap360(-s * 30f), 0, 0);
                if (rightArm is not null) rightArm.LocalEulerAngles = new Vector3(MathUtil.Wrap360(s * 30f), 0, 0);
                break;
        }
    }
}
