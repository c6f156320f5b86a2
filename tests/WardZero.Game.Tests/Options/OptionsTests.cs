/*
 * Drives the options screen in a headless host and checks that choices reach the preference store
 * and the screen, and that a chapter rig built later takes them up. OpenOptions loads the menu
 * scene and clicks through to the panel; a CorridorFixture then plays the chapter, with stored
 * values handed in through its setup callback. Menu and chapter have separate worlds, so a test
 * must carry over the preferences it wants to see there. Clicks and key presses need a few steps
 * before their effect is asserted.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Input;
using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.Options;
using WardZero.Game.Scenes;
using WardZero.Game.Tests.Player;

namespace WardZero.Game.Tests.Options;

public class OptionsTests
{
    /// <summary>
    /// Keeps the links in call order instead of opening them, so the support test can check them by
    /// index.
    /// </summary>
    private sealed class RecordingOpener : ILinkOpener
    {
        public List<string> Opened { get; } = [];
        public void Open(string link) => Opened.Add(link);
    }

    /// <summary>The menu of the real build list with the options screen open.</summary>
    private static (HeadlessHost Host, OptionsPanel Panel) OpenOptions(Action<GameWorld>? setup = null)
    {
        var host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false), clock: new ManualClock(new DateTimeOffset(2026, 12, 23, 21, 0, 0, TimeSpan.Zero)));
        // The callback runs before the scene loads, so services and preferences set here are
        // already in place when the menu is built.
        setup?.Invoke(host.World);
        // Order matters: the stats are stored, then the StatsManager is added, and only then is
        // the menu loaded.
        host.World.Preferences.SetString(PrefKeys.PlayerStats, new PlayerStats().ToJson());
        host.Do(() =>
        {
            new GameObject("StatsManager").AddComponent<StatsManager>();
            host.World.Scenes.LoadSceneNow(SceneLoader.MenuSceneIndex);
        });
        host.Step(3);
        host.ClickElement("OptionsButton");
        host.Step(2);
        var panel = host.World.Objects.FindFirst<OptionsPanel>()!;
        Assert.True(panel.GameObject.ActiveInHierarchy);
        return (host, panel);
    }

    /// <summary>
    /// Reads the first Text under the named button, hidden buttons included. An unknown name makes
    /// First throw, so a renamed switch fails loudly.
    /// </summary>
    private static string Caption(HeadlessHost h, string switchName) =>
        h.World.Objects.FindAll<Button>(includeInactive: true).First(b => b.GameObject.Name == switchName).GetComponentInChildren<Text>()!.Value;

    [Fact]
    public void The_comfort_switches_start_motion_on_and_flash_safe_on_and_each_click_stores_the_other_state()
    {
        var (h, _) = OpenOptions();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the host when the test ends.
        using var _h = h;
        var prefs = h.World.Preferences;
        Assert.False(Comfort.ReducedMotion(prefs));
        Assert.True(Comfort.FlashSafe(prefs));
        foreach (var name in new[] { "ReducedMotionSwitch", "FlashSafeSwitch" })
        {
            string before = Caption(h, name);
            h.ClickElement(name);
            h.Step(2);
            Assert.NotEqual(before, Caption(h, name));
        }
        Assert.True(Comfort.ReducedMotion(prefs));
        Assert.False(Comfort.FlashSafe(prefs));
    }

    [Fact]
    public void Every_switch_is_stored_shown_and_built_into_the_next_chapters_rig()
    {
        var (h, panel) = OpenOptions();
        using var _ = h;
        var prefs = h.World.Preferences;
        // One click flips a switch, so the values asserted below are the opposites of the
        // defaults: head bob and camera shake end at 0, the others at 1.
        foreach (var name in new[] { "InvertMouseSwitch", "HeadBobSwitch", "CameraShakeSwitch", "OptionMusicSwitch", "OptionEffectsSwitch", "FullscreenSwitch" })
        {
            string before = Caption(h, name);
            h.ClickElement(name);
            h.Step(2);
            Assert.NotEqual(before, Caption(h, name));
        }
        // Each fallback is the opposite of the expected value, so a key that was never stored
        // fails instead of passing by default.
        Assert.Equal(1, prefs.GetInt(PrefKeys.InvertMouse, 0));
        Assert.Equal(0, prefs.GetInt(PrefKeys.HeadBob, 1));
        Assert.Equal(0, prefs.GetInt(PrefKeys.CameraShake, 1));
        Assert.Equal(1, prefs.GetInt(PrefKeys.Music, 0));
        Assert.Equal(1, prefs.GetInt(PrefKeys.Sfx, 0));
        Assert.Equal(1, prefs.GetInt(PrefKeys.Fullscreen, 0));
        Assert.True(h.World.Rendering.Fullscreen);

        h.Do(() => panel.fovSlider!.Value = 80f);
        // The volume slider runs in percent: 40 becomes 0.4 in the mixer and "40%" in the label.
        h.Do(() => panel.volumeSlider!.Value = 40f);
        Assert.Equal(80f, prefs.GetFloat(PrefKeys.FieldOfView, 0f));
        Assert.Equal(0.4f, h.World.Audio.Mixer.PlayerVolume, 3);
        Assert.Equal("Volume: 40%", panel.volumeText!.Value);

        // The same store in a chapter: the shared rig takes every choice as it is built.
        using var f = new CorridorFixture(setup: w => Copy(prefs, w.Preferences));
        Assert.True(f.Rig.Look.invertY);
        Assert.False(f.Rig.Controller.headBob);
        // With camera shake off, the breathing is capped at its own base amplitude. The rig
        // without stored options has an infinite cap instead.
        Assert.Equal(f.Rig.Breathing.data.amplitude, f.Rig.Breathing.amplitudeCap);
        Assert.Equal(80f, f.Rig.Camera.FieldOfView, 2);
        Assert.Equal(0.4f, f.Host.World.Audio.Mixer.PlayerVolume, 3);
    }

    /// <summary>
    /// The four integer keys are copied even when absent, which would store 0, so the caller must
    /// have set them first. The float keys are copied only when present, so an untouched look
    /// sensitivity leaves the chapter on its own default.
    /// </summary>
    private static void Copy(WardZero.Engine.Storage.PreferenceStore from, WardZero.Engine.Storage.PreferenceStore to)
    {
        foreach (var key in new[] { PrefKeys.InvertMouse, PrefKeys.HeadBob, PrefKeys.CameraShake, PrefKeys.Fullscreen }) to.SetInt(key, from.GetInt(key, 0));
        foreach (var key in new[] { PrefKeys.FieldOfView, PrefKeys.PlayerVolume, PrefKeys.LookSensitivity }) if (from.HasKey(key)) to.SetFloat(key, from.GetFloat(key, 0f));
        to.SetString(PrefKeys.KeyBindings, from.GetString(PrefKeys.KeyBindings, ""));
    }

    [Fact]
    public void A_chapter_without_stored_options_keeps_its_framing_bob_and_shake()
    {
        using var f = new CorridorFixture();
        Assert.False(f.Rig.Look.invertY);
        Assert.True(f.Rig.Controller.headBob);
        // An infinite cap never limits the amplitude, which is how shake that was not switched off
        // shows up here.
        Assert.Equal(float.PositiveInfinity, f.Rig.Breathing.amplitudeCap);
        Assert.Equal(PlayerOptions.DefaultFieldOfView, f.Rig.Camera.FieldOfView, 2);
    }

    /// <summary>
    /// Values go to the nearest half and then stay at 1 or above: 7.3 doubled is 14.6, rounds to 15
    /// and gives 7.5; 1.25 doubled is 2.5, rounds to 2 and gives 1; 0.2 would give 0 and is raised
    /// to 1.
    /// </summary>
    [Theory]
    [InlineData(7.3f, 7.5f, "Look sensitivity: 7.5")]
    [InlineData(10f, 10f, "Look sensitivity: 10")]
    [InlineData(1.25f, 1f, "Look sensitivity: 1.0")] // halves to even
    [InlineData(0.2f, 1f, "Look sensitivity: 1.0")]
    public void The_look_slider_stores_halves_and_the_chapter_camera_turns_by_the_set_amount(float moved, float stored, string label)
    {
        var (h, panel) = OpenOptions();
        using (h)
        {
            h.Do(() => panel.OnSensitivityChanged(moved));
            Assert.Equal(stored, h.World.Preferences.GetFloat(PrefKeys.LookSensitivity, 0f));
            Assert.Equal(stored, panel.sensitivitySlider!.Value);
            Assert.Equal(label, panel.sensitivityText!.Value);
        }

        // In a chapter a mouse move of 100 pixels turns the desired yaw by the set speed:
        // 100 × 0.1 (mouse scale) × sensitivity × 10 (desktop) / 60.
        using var f = new CorridorFixture(setup: w => w.Preferences.SetFloat(PrefKeys.LookSensitivity, stored));
        // Sensitivity 1 to 10 maps onto a speed of 5 to 15. For 7.5 that is 5 + 10 × 6.5 / 9 ≈
        // 12.22, so the 100 pixels turn the yaw by about 20.4 degrees.
        float speed = 5f + 10f * Math.Clamp((stored - 1f) / 9f, 0f, 1f);
        float before = f.Rig.Look.m_desiredYaw;
        f.Host.Input.MoveMouseBy(new Vector2(100, 0));
        f.Host.Step();
        Assert.Equal(100f * 0.1f * speed * 10f / 60f, f.Rig.Look.m_desiredYaw - before, 2);
    }

    [Fact]
    public void A_rebound_key_moves_the_player_and_a_taken_key_is_refused()
    {
        var (h, panel) = OpenOptions();
        string bindings;
        using (h)
        {
            h.ClickElement("KeyForward");
            h.Step(2);
            Assert.Equal(InputAction.Forward, panel.awaitingKey);
            // The panel is waiting for a key, so E is read as the new choice for Forward. It is
            // refused because Use holds it, and Forward stays on W.
            h.Press(Key.E); // Use's key
            h.Step(2);
            Assert.Equal(Key.W, h.World.Input.Bindings[InputAction.Forward]);
            Assert.Contains("already plays Use", panel.keysMessage!.Value, StringComparison.Ordinal);

            h.ClickElement("KeyForward");
            h.Step(2);
            h.Press(Key.I);
            h.Step(2);
            Assert.Equal(Key.I, h.World.Input.Bindings[InputAction.Forward]);
            Assert.Equal("I", Caption(h, "KeyForward"));
            // The string is read before the menu host is disposed, because the chapter below has
            // its own preference store.
            bindings = h.World.Preferences.GetString(PrefKeys.KeyBindings, "");
            Assert.Contains("Forward=I", bindings, StringComparison.Ordinal);
        }

        using var f = new CorridorFixture(setup: w => w.Preferences.SetString(PrefKeys.KeyBindings, bindings));
        var start = f.PlayerPosition;
        f.Host.Hold(Key.W);
        f.Host.StepSeconds(0.5);
        Assert.Equal(start.Z, f.PlayerPosition.Z, 2); // W no longer walks
        f.Host.Release(Key.W);
        f.Host.Hold(Key.I);
        f.Host.StepSeconds(1);
        Assert.True(f.PlayerPosition.Z > start.Z + 0.3f, $"the new key walks forward (from {start.Z} to {f.PlayerPosition.Z})");
    }

    [Fact]
    public void Support_opens_the_encoded_mail_and_the_policy_through_the_desktop_opener()
    {
        var opener = new RecordingOpener();
        // The opener is registered before the menu loads, which puts the recording one in place
        // for the clicks below.
        var (h, _) = OpenOptions(w => w.Services.Set<ILinkOpener>(opener));
        using var _h = h;
        h.ClickElement("ContactUs");
        h.Step(2);
        h.ClickElement("PrivacyPolicy");
        h.Step(2);
        Assert.Equal(2, opener.Opened.Count);
        Assert.StartsWith("mailto:" + SupportLinks.SupportEmail + "?subject=Support%20Request&body=Describe%20your%20issue%20or%20feedback%3A%0D%0A", opener.Opened[0], StringComparison.Ordinal);
        Assert.Equal(SupportLinks.PrivacyPolicyUrl, opener.Opened[1]);
        // The é becomes its two UTF-8 bytes, C3 and A9. A space turns into %20, not a plus sign,
        // while letters, hyphen, underscore, dot and tilde pass unchanged.
        Assert.Equal("%C3%A9%26%3D%20a-b_c.d~", SupportLinks.Encode("é&= a-b_c.d~"));
        Assert.False(SupportLinks.IsOpenable("file:///etc/passwd"));
    }
}
