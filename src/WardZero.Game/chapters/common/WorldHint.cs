/*
 * Fades a world-space label in and out by the main camera's distance, which stands in for the
 * player's. Start records the resting position and yaw, and each frame Update turns the label,
 * compares the distance with showDistance, calls Show or Hide on a change, and bobs the label
 * while isVisible holds. Both fades share fadeTween, and the hiding flag marks a fade-out under
 * way.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// A label standing in the world: fades in when the player comes near, bobs gently and turns towards
/// the player, never more than <see cref="maxRotationAngle"/> from its own heading.
/// </summary>
public sealed class WorldHint : Behaviour
{
    public Canvas? canvasMain;
    public CanvasGroup? canvasGroup;
    public Transform? root;
    public Text? text;
    public bool rotateOnlyY = true;
    public float maxRotationAngle = 45f;
    public float baseYRotation;
    public string message = "";
    public float floatAmount = 0.15f;
    public float floatSpeed = 1.5f;
    public Vector3 startLocalPos;
    public bool isVisible;
    public float showDistance = 10f;
    public Tween? fadeTween;

    private bool hiding;

    protected override void Start()
    {
        if (canvasMain is not null) canvasMain.WorldCamera = World.Rendering.MainCamera;
        root ??= Transform;
        startLocalPos = root.LocalPosition;
        // Must be read before FaceCamera first writes the rotation, since the turn limit is
        // measured from this yaw.
        baseYRotation = Transform.EulerAngles.Y;
        if (text is not null) text.Value = message;
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.BlocksRaycasts = false;
        }
    }

    protected override void Update()
    {
        var cam = World.Rendering.MainCamera;
        if (cam is null) return;
        FaceCamera(cam.Transform.Position);
        float distance = Vector3.Distance(cam.Transform.Position, Transform.Position);
        if (distance < showDistance) { if (!isVisible) Show(); }
        else if (isVisible && !hiding) Hide();
        if (isVisible && root is not null)
        {
            // Offsets from the recorded position rather than the current one, so the bob can't
            // drift; one cycle takes 2π / 1.5, about 4.2 s.
            root.LocalPosition = new Vector3(startLocalPos.X, startLocalPos.Y + floatAmount * MathF.Sin(World.Time.Time * floatSpeed), startLocalPos.Z);
        }
    }

    /// <summary>Turns the hint towards <paramref name="cameraPosition"/>, within its limits.</summary>
    public void FaceCamera(Vector3 cameraPosition)
    {
        var dir = Transform.Position - cameraPosition;
        if (rotateOnlyY) dir.Y = 0f;
        // Too close for a usable heading, so the last rotation stays.
        if (dir.LengthSquared() < 0.001f) return;
        float heading = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
        // With base yaw 0 and a heading of 90, the difference of 90 is held to 45, so the label
        // stops at yaw 45.
        float delta = Math.Clamp(MathUtil.DeltaAngle(baseYRotation, heading), -maxRotationAngle, maxRotationAngle);
        Transform.Rotation = MathUtil.Euler(0f, baseYRotation + delta, 0f);
    }

    public void FaceCamera()
    {
        if (World.Rendering.MainCamera is { } cam) FaceCamera(cam.Transform.Position);
    }

    public void Show()
    {
        fadeTween?.Kill();
        isVisible = true;
        hiding = false;
        if (canvasGroup is null) return;
        var g = canvasGroup;
        fadeTween = World.Tweens.To(() => g.Alpha, v => g.Alpha = v, 1f, 0.25f).SetEase(Ease.OutQuad).SetTarget(this);
    }

    public void Hide()
    {
        fadeTween?.Kill();
        if (canvasGroup is null) { isVisible = false; return; }
        // isVisible stays true until the fade ends, so the bob continues; this flag keeps Update
        // from restarting the fade every frame.
        hiding = true;
        var g = canvasGroup;
        fadeTween = World.Tweens.To(() => g.Alpha, v => g.Alpha = v, 0f, 0.2f).SetEase(Ease.InQuad).SetTarget(this).OnComplete(() => { isVisible = false; hiding = false; });
    }

    protected override void OnDestroy() => World.Tweens.Kill(this);
}
