using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;

namespace WardZero.Engine.Tweening;

/// <summary>
/// Shortcuts that start a tween on a component, run by the component's own world. Each targets the
/// component (the transform, the light...), so <see cref="KillTweens(Component, bool)"/> stops them.
/// Positions are in world space unless the name says Local; rotations are Euler degrees.
/// </summary>
public static class TweenExtensions
{
    // ---- move ----

    public static TransformTween TweenMove(this Transform t, Vector3 end, float duration) =>
        t.World.Tweens.Move(t, TransformProperty.Position, Axes.All, end, duration);

    public static TransformTween TweenMoveX(this Transform t, float x, float duration) =>
        t.World.Tweens.Move(t, TransformProperty.Position, Axes.X, new Vector3(x, 0, 0), duration);

    public static TransformTween TweenMoveY(this Transform t, float y, float duration) =>
        t.World.Tweens.Move(t, TransformProperty.Position, Axes.Y, new Vector3(0, y, 0), duration);

    public static TransformTween TweenMoveZ(this Transform t, float z, float duration) =>
        t.World.Tweens.Move(t, TransformProperty.Position, Axes.Z, new Vector3(0, 0, z), duration);

    /// <summary>Moves by <paramref name="delta"/> from wherever the object is when the tween starts.</summary>
    public static TransformTween TweenMoveBy(this Transform t, Vector3 delta, float duration) =>
        t.TweenMove(delta, duration).SetRelative();

    public static TransformTween TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        t.World.Tweens.Move(t, TransformProperty.LocalPosition, Axes.All, end, duration);

    public static TransformTween TweenLocalMoveX(this Transform t, float x, float duration) =>
        t.World.Tweens.Move(t, TransformProperty.LocalPosition, Axes.X, new Vector3(x, 0, 0), duration);

    public static TransformTween TweenLocalMoveY(this Transform t, float y, float duration) =>
        t.World.Tweens.Move(t, TransformProperty.LocalPosition, Axes.Y, new Vector3(0, y, 0), duration);

    public static TransformTween TweenLocalMoveZ(this Transform t, float z, float duration) =>
        t.World.Tweens.Move(t, TransformProperty.LocalPosition, Axes.Z, new Vector3(0, 0, z), duration);

    public static TransformTween TweenLocalMoveBy(this Transform t, Vector3 delta, float duration) =>
        t.TweenLocalMove(delta, duration).SetRelative();

    // ---- scale ----

    public static TransformTween TweenScale(this Transform t, Vector3 end, float duration) =>
        t.World.Tweens.Move(t, TransformProperty.LocalScale, Axes.All, end, duration);

    public static TransformTween TweenScale(this Transform t, float end, float duration) =>
        t.TweenScale(new Vector3(end), duration);

    public static TransformTween TweenScaleX(this Transform t, float x, float duration) =>
        t.World.Tweens.Move(t, TransformProperty.LocalScale, Axes.X, new Vector3(x, 0, 0), duration);

    public static TransformTween TweenScaleY(this Transform t, float y, float duration) =>
        t.World.Tweens.Move(t, TransformProperty.LocalScale, Axes.Y, new Vector3(0, y, 0), duration);

    // ---- rotate ----

    /// <summary>
    /// Turns to world Euler angles. <see cref="RotateMode.Fast"/> takes the short way; use
    /// <see cref="RotateMode.FastBeyond360"/> to make full turns (a wheel to <c>angle − 1440</c>).
    /// With <c>.SetRelative()</c> the angles are added to the current ones, full turns included.
    /// </summary>
    public static RotationTween TweenRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        t.World.Tweens.Rotate(t, local: false, euler, duration, mode);

    public static RotationTween TweenLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        t.World.Tweens.Rotate(t, local: true, euler, duration, mode);

    /// <summary>Adds <paramref name="delta"/> to the local Euler angles, every degree of it (−360 makes a full turn).</summary>
    public static RotationTween TweenLocalRotateBy(this Transform t, Vector3 delta, float duration) =>
        t.World.Tweens.Rotate(t, local: true, delta, duration, RotateMode.FastBeyond360).SetRelative();

    /// <summary>Turns by <paramref name="delta"/> about the object's own axes (a yaw about its own up).</summary>
    public static RotationTween TweenRotateAboutOwnAxes(this Transform t, Vector3 delta, float duration) =>
        t.World.Tweens.Rotate(t, local: true, delta, duration, RotateMode.LocalAxisAdd);

    /// <summary>Turns to face <paramref name="worldPoint"/>.</summary>
    public static LookAtTween TweenLookAt(this Transform t, Vector3 worldPoint, float duration, Vector3? up = null) =>
        t.World.Tweens.LookAt(t, worldPoint, duration, up);

    // ---- shake and punch ----

    public static VibrateTween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.World.Tweens.Shake(t, VibrateProperty.LocalPosition, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static VibrateTween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.World.Tweens.Shake(t, VibrateProperty.LocalPosition, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees per axis.</summary>
    public static VibrateTween TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.World.Tweens.Shake(t, VibrateProperty.LocalRotation, duration, strength, vibrato, randomness, fadeOut);

    public static VibrateTween TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.World.Tweens.Shake(t, VibrateProperty.LocalScale, duration, strength, vibrato, randomness, fadeOut);

    public static VibrateTween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        t.World.Tweens.Punch(t, VibrateProperty.LocalPosition, punch, duration, vibrato, elasticity);

    public static VibrateTween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        t.World.Tweens.Punch(t, VibrateProperty.LocalScale, punch, duration, vibrato, elasticity);

    public static VibrateTween TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        t.World.Tweens.Punch(t, VibrateProperty.LocalRotation, punch, duration, vibrato, elasticity);

    // ---- other components ----

    public static Tweener<float> TweenIntensity(this Light light, float end, float duration) =>
        light.World.Tweens.To(() => light.Intensity, v => light.Intensity = v, end, duration).SetTarget(light);

    public static Tweener<Color> TweenColor(this Light light, Color end, float duration) =>
        light.World.Tweens.To(() => light.Color, v => light.Color = v, end, duration).SetTarget(light);

    public static Tweener<float> TweenFieldOfView(this Camera camera, float end, float duration) =>
        camera.World.Tweens.To(() => camera.FieldOfView, v => camera.FieldOfView = v, end, duration).SetTarget(camera);

    /// <summary>Tweens a material's colour (run by the current world; the material is the target).</summary>
    public static Tweener<Color> TweenColor(this Material material, Color end, float duration) =>
        GameWorld.Current.Tweens.To(() => material.Color, v => material.Color = v, end, duration).SetTarget(material);

    public static Tweener<float> TweenEmissionIntensity(this Material material, float end, float duration) =>
        GameWorld.Current.Tweens.To(() => material.EmissionIntensity, v => material.EmissionIntensity = v, end, duration).SetTarget(material);

    // ---- stop ----

    /// <summary>Kills every tween targeting this component (jumping to their ends with <paramref name="complete"/>).</summary>
    public static int KillTweens(this Component target, bool complete = false) => target.World.Tweens.Kill(target, complete);

    public static int KillTweens(this Material target, bool complete = false) => GameWorld.Current.Tweens.Kill(target, complete);
}
