/*
 * Checks two comfort preferences by stepping a headless game and watching the result frame by
 * frame. The lamp test gathers the times of dark moments through WatchLamp and judges the gaps
 * between them. The reduced-motion tests walk or kill the player in a CorridorFixture and read the
 * camera transforms and the blur. Each preference is written before its scene is built, through
 * the fixture's setup callback or ahead of LoadSceneNow.
 */
using System.Numerics;
using WardZero.Engine.Hosting;
using WardZero.Engine.Input;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.Player;
using WardZero.Game.Scenes;

namespace WardZero.Game.Tests.Player;

public class ComfortTests
{
    /// <summary>The starts of every dark moment of the corridor's failing lamp over <paramref name="seconds"/>, and whether a dark moment ever changed level.</summary>
    private static (List<double> darkStarts, bool sputtered) WatchLamp(int? flashSafe, double seconds)
    {
        using var host = new HeadlessHost(GameScenes.Register);
        // Null leaves the preference unwritten, so the run shows the default behaviour.
        if (flashSafe is int v) host.World.Preferences.SetInt(PrefKeys.FlashSafe, v);
        host.Do(() => host.World.Scenes.LoadSceneNow(2));
        var flicker = host.Do(() => host.World.Objects.FindFirst<FlickerLight>()!);
        var starts = new List<double>();
        bool sputtered = false, wasDark = false;
        float lastLevel = 1f;
        // One step counts as a sixtieth of a second, so 40 seconds are 2400 steps.
        for (int i = 0; i < seconds * 60; i++)
        {
            host.Step();
            bool dark = flicker.Level < 0.5f;
            // Only the change from lit to dark records a start. The level is compared from the
            // second dark frame on, so the drop into darkness is not taken for a sputter.
            if (dark && !wasDark) starts.Add(host.World.Time.TimeDouble);
            // The hum moves the level by a few hundredths a frame at most; a new random dark level jumps.
            else if (dark && MathF.Abs(flicker.Level - lastLevel) > 0.03f) sputtered = true;
            wasDark = dark;
            lastLevel = flicker.Level;
        }
        return (starts, sputtered);
    }

    [Fact]
    public void Flash_safe_lamps_blink_below_three_times_a_second_and_the_switch_lets_them_stutter_fast()
    {
        var (safe, safeSputter) = WatchLamp(flashSafe: null, seconds: 40);
        // Three starts also guarantee two gaps; Min would throw on an empty sequence.
        Assert.True(safe.Count >= 3, $"the lamp should still fail now and then, dark {safe.Count} times");
        double shortest = safe.Zip(safe.Skip(1), (a, b) => b - a).Min();
        Assert.True(shortest >= 1.0 / 3.0, $"two blinks {shortest:0.000} s apart");
        Assert.False(safeSputter, "a dark moment flickered within itself");

        var (fast, _) = WatchLamp(flashSafe: 0, seconds: 40);
        // One gap under a third of a second is enough, since the stutter is irregular.
        Assert.Contains(fast.Zip(fast.Skip(1), (a, b) => b - a), gap => gap < 1.0 / 3.0);
    }

    [Fact]
    public void Reduced_motion_keeps_the_walking_view_level_and_steady()
    {
        using var f = new CorridorFixture(setup: w => w.Preferences.SetInt(PrefKeys.ReducedMotion, 1));
        var h = f.Host;
        var yaw = f.Rig.Look.Transform;
        var sway = f.Rig.Breathing.Transform.Parent!;
        var cam = f.Rig.Breathing.Transform;
        // The height before walking is the baseline that any head bob would leave.
        float height = yaw.LocalPosition.Y;
        h.Hold(Key.W);
        h.Hold(Key.D);
        for (int i = 0; i < 90; i++)
        {
            h.Step();
            Assert.Equal(0f, yaw.LocalPosition.X, 4);
            Assert.Equal(height, yaw.LocalPosition.Y, 4);
            Assert.Equal(0f, sway.LocalEulerAngles.Z, 3);
            Assert.Equal(Vector3.Zero, cam.LocalEulerAngles);
        }
        h.Release(Key.D);
        h.Release(Key.W);
        // A player who stood still would pass every check in the loop, so real progress is
        // required.
        Assert.True(f.Rig.Body.Transform.Position.Z > 1f, "the player did not walk");
    }

    [Fact]
    public void Reduced_motion_cuts_the_death_camera_to_the_floor_without_blur()
    {
        using var f = new CorridorFixture(start: new Vector3(0, 0, (CorridorFixture.SteamStart + CorridorFixture.SteamEnd) / 2),
            setup: w => w.Preferences.SetInt(PrefKeys.ReducedMotion, 1));
        var h = f.Host;
        var rig = f.Rig.CameraAnimator;
        h.RunUntil(() => rig.LastTrigger == CameraRigAnimator.FallTrigger, 3, "the fall cue");
        // Two frames are too few for a played-out fall, so the camera must have jumped to its
        // final height.
        h.Step(2);
        Assert.True(rig.Fallen);
        Assert.Equal(CameraRigAnimation.FallenPosition.Y, rig.Transform.LocalPosition.Y, 2);
        // Stops when the results open, or after 480 frames; the last assertion tells the two
        // apart.
        for (int i = 0; i < 60 * 8 && f.Results.Opened.Count == 0; i++)
        {
            h.Step();
            Assert.False(h.World.Rendering.PostEffect.Blur, "the death blurred");
        }
        Assert.NotEmpty(f.Results.Opened);
    }
}
