/*
 * Builds the options screen and runs it. Build creates the controls under a hidden cover, wires
 * them to the panel's handlers and returns the component. A click or drag runs a handler, which
 * changes the engine object or the preference store and then updates the captions, mostly through
 * Refresh. Refresh reads the current state back, so the switches hold no state of their own.
 * Rebinding spans frames: BeginRebind sets awaitingKey, Update watches for a key while it is set,
 * and Rebind ends the wait. The quality buttons are laid out here but belong to an
 * AutoQualityDetector on an object of its own.
 */
using System.Globalization;
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.UI;
using WardZero.Game.Audio;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Services;
using WardZero.Game.UI;
using Color = WardZero.Engine.Rendering.Color;

namespace WardZero.Game.Options;

/// <summary>
/// The menu's options and support screen: sound, reminders, look and comfort, the window, the
/// keys, the account (the account panel it opens) and support. Every change is stored at once and
/// put into force where it lives: the world for volume, keys and window, the chapter rig when a
/// chapter next builds it.
/// </summary>
public sealed class OptionsPanel : Behaviour
{
    public static readonly Color OnColor = new(0.2f, 0.55f, 0.32f);
    public static readonly Color OffColor = new(0.12f, 0.12f, 0.12f, 0.85f);

    /// <summary>
    /// One on/off row. IsOn is asked again at each Refresh, so the row follows the stored value
    /// even when something other than its own button changed it.
    /// </summary>
    private readonly record struct Switch(Button Button, Text Caption, Func<bool> IsOn);

    /// <summary>
    /// Filled by AddSwitch while the screen is built; Refresh walks it to repaint the rows.
    /// </summary>
    private readonly List<Switch> switches = [];
    /// <summary>
    /// The caption on each action's key button, filled by Build. Refresh writes either the bound
    /// key's name or the waiting prompt into it.
    /// </summary>
    private readonly Dictionary<InputAction, Text> keyTexts = [];
    /// <summary>
    /// Build fills in the control fields from here down. They are nullable, and the handlers check
    /// for null before touching them, so a panel without its controls can still store a setting.
    /// </summary>
    public Slider? sensitivitySlider;
    public Text? sensitivityText;
    public Slider? fovSlider;
    public Text? fovText;
    public Slider? volumeSlider;
    public Text? volumeText;
    public Text? remindersNote;
    public Text? keysMessage;
    public Text? playerName;
    public Button? consentButton;
    public AccountPanel? accountPanel;
    /// <summary>
    /// Refresh leaves the tier buttons alone: the detector paints them itself whenever a tier is
    /// applied or chosen.
    /// </summary>
    public AutoQualityDetector? quality;

    /// <summary>The action waiting for its new key (the next key pressed), if any.</summary>
    public InputAction? awaitingKey;

    /// <summary>
    /// Stores the flag as 1 or 0 and saves at once. It does not repaint, so callers follow it with
    /// Refresh.
    /// </summary>
    private void SetFlag(string key, bool on)
    {
        World.Preferences.SetInt(key, on ? 1 : 0);
        World.Preferences.Save();
    }

    /// <summary>
    /// Brings the screen in front of its siblings and starts it clean: a key wait or message left
    /// from the last visit is dropped before Refresh fills in the captions.
    /// </summary>
    public void Open()
    {
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        awaitingKey = null;
        if (keysMessage is not null) keysMessage.Value = "";
        Refresh();
    }

    /// <summary>
    /// Ends a pending key wait along with the screen, so that a key pressed after closing is not
    /// taken as a binding.
    /// </summary>
    public void Close()
    {
        awaitingKey = null;
        GameObject.SetActive(false);
    }

    /// <summary>Every control shows what is stored and in force now.</summary>
    public void Refresh()
    {
        var prefs = World.Preferences;
        // The caption and the colour come from one reading of IsOn, so the two cannot disagree.
        foreach (var s in switches)
        {
            bool on = s.IsOn();
            s.Caption.Value = on ? "ON" : "OFF";
            if (s.Button.GetComponent<Image>() is { } img) img.Color = on ? OnColor : OffColor;
        }
        float sens = PlayerOptions.ReadSensitivitySlider(prefs);
        // Set without notifying: a plain set could raise the change event, and its handler would
        // write the value just read back to the store.
        sensitivitySlider?.SetValueWithoutNotify(sens);
        if (sensitivityText is not null) sensitivityText.Value = PlayerOptions.SensitivityLabel(sens);
        float fov = PlayerOptions.ReadFieldOfView(prefs);
        fovSlider?.SetValueWithoutNotify(fov);
        if (fovText is not null) fovText.Value = FovLabel(fov);
        // Volume is read from the mixer, the value in force, and not from the store. The mixer
        // works in 0..1 and the slider in 0..100, so 0.7 puts the handle at 70.
        float vol = World.Audio.Mixer.PlayerVolume;
        volumeSlider?.SetValueWithoutNotify(MathF.Round(vol * 100f));
        if (volumeText is not null) volumeText.Value = VolumeLabel(vol);
        // At most one row shows the prompt, because awaitingKey holds a single action; the others
        // show their bound keys.
        foreach (var (action, text) in keyTexts) text.Value = awaitingKey == action ? "PRESS A KEY…" : InputBindings.KeyName(World.Input.Bindings[action]);
        if (remindersNote is not null) remindersNote.Value = RemindersNote();
        if (playerName is not null) playerName.Value = PlayerNameLine(prefs);
        // The button can be pressed only when a consent controller exists and reports that consent
        // is required; with no controller it stays disabled.
        if (consentButton is not null) consentButton.Interactable = AdConsentController.Instance?.isConsentRequired ?? false;
    }

    /// <summary>
    /// The invariant culture keeps the digits the same whatever the system's language: 62 gives
    /// "Field of view: 62°".
    /// </summary>
    public static string FovLabel(float fov) => "Field of view: " + fov.ToString("0", CultureInfo.InvariantCulture) + "°";
    /// <summary>
    /// Takes the mixer's 0..1 value, not the slider's percent: 0.25 gives "Volume: 25%".
    /// </summary>
    public static string VolumeLabel(float linear) => "Volume: " + MathF.Round(linear * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>The full name as the ward uses it: blank parts read as Morgan and Hale.</summary>
    private static string PlayerNameLine(WardZero.Engine.Storage.PreferenceStore prefs) =>
        "Player: " + WardZero.Game.Documents.NameSetup.Labels(prefs.GetString(PrefKeys.PlayerFirstName, ""), prefs.GetString(PrefKeys.PlayerLastName, "")).FullName;

    /// <summary>
    /// Finds the name window even while it is inactive, and does nothing when the scene has none.
    /// </summary>
    private static void OpenNameWindow(GameWorld w, OptionsPanel options)
    {
        if (w.Objects.FindFirst<WardZero.Game.Documents.NameSetup>(includeInactive: true) is not { } names) return;
        // Removing the handler before adding it leaves exactly one subscription however often the
        // window is opened; removing one that is not there does nothing. Without this, a second
        // opening would make a confirmed name refresh the screen twice.
        names.NameConfirmed -= options.Refresh;
        names.NameConfirmed += options.Refresh;
        names.MainWindowOpen();
    }

    /// <summary>
    /// Tells apart two cases that the switch shows alike as OFF: no notification service to use,
    /// and reminders not allowed.
    /// </summary>
    private string RemindersNote()
    {
        var manager = NotificationManager.Instance;
        if (manager is null || !manager.Service.Available) return "No desktop notification service: reminders are off.";
        return manager.RemindersAllowed
            ? "Reminds you of full energy and the daily spin."
            : "Reminders are off.";
    }

    // ---- the switches ----

    public bool RemindersOn
    {
        // On needs a manager, an available service and the manager's permission to remind, so a
        // stored 1 alone does not make the switch read ON.
        get
        {
            var manager = NotificationManager.Instance;
            return manager is not null && manager.Service.Available && manager.RemindersAllowed;
        }
    }

    /// <summary>
    /// The reminders switch. Without a notification service it changes nothing (the note says
    /// why). Switching on is the player's consent to desktop notifications; switching off stores 0,
    /// and nothing turns them back on but the player.
    /// </summary>
    public void ToggleReminders()
    {
        var manager = NotificationManager.Instance;
        if (manager is null || !manager.Service.Available) { Refresh(); return; }
        // The new state is worked out before anything is written, because the calls below can
        // change what RemindersOn returns.
        bool on = !RemindersOn;
        // The answer comes through a callback, which refreshes the screen again; the lines below
        // do not wait for it.
        if (on && !manager.Service.PermissionGranted) manager.Service.RequestPermission(_ => Refresh());
        if (on && manager.Consent != true) manager.SetConsent(true);
        SetFlag(PrefKeys.Notifications, on);
        // Switching off also withdraws the notifications already set up, which storing the flag
        // does not do here.
        if (!on) manager.CancelAllNotifications();
        Refresh();
    }

    /// <summary>
    /// With no SoundManager in the scene the click changes nothing, and the switch stays ON because
    /// the reader given to AddSwitch falls back to true.
    /// </summary>
    public void ToggleMusic() { SoundManager.InScene(World)?.SwitchMusic(); Refresh(); }
    public void ToggleEffects() { SoundManager.InScene(World)?.SwitchSFX(); Refresh(); }

    /// <summary>
    /// The caller passes the value as its reader sees it, so a key that was never stored flips from
    /// its default. Head bob defaults to on, so its first click stores 0; invert mouse defaults to
    /// off, so its first click stores 1.
    /// </summary>
    private void Flip(string key, bool current) { SetFlag(key, !current); Refresh(); }

    public void ToggleHeadBob() => Flip(PrefKeys.HeadBob, PlayerOptions.ReadHeadBob(World.Preferences));
    public void ToggleCameraShake() => Flip(PrefKeys.CameraShake, PlayerOptions.ReadCameraShake(World.Preferences));
    public void ToggleInvertMouse() => Flip(PrefKeys.InvertMouse, PlayerOptions.ReadInvertMouse(World.Preferences));
    public void ToggleReducedMotion() => Flip(PrefKeys.ReducedMotion, Comfort.ReducedMotion(World.Preferences));
    public void ToggleFlashSafe() => Flip(PrefKeys.FlashSafe, Comfort.FlashSafe(World.Preferences));
    public void ToggleCaptions() => Flip(PrefKeys.Captions, Comfort.Captions(World.Preferences));

    public void ToggleFullscreen()
    {
        World.Rendering.Fullscreen = !World.Rendering.Fullscreen;
        // Stores what the renderer reports after the change, so the preference follows the
        // window's actual mode.
        SetFlag(PrefKeys.Fullscreen, World.Rendering.Fullscreen);
        Refresh();
    }

    // ---- the sliders ----

    /// <summary>The look-sensitivity slider: stored in steps of a half; the chapter camera reads it as it starts.</summary>
    public void OnSensitivityChanged(float v)
    {
        // Doubling, rounding and halving gives the half steps: 7.3 becomes 14.6, then 15, then
        // 7.5. A tie goes to the even number, so 7.25 becomes 14.5, then 14, then 7.
        float rounded = PlayerOptions.RoundSensitivity(v);
        // Moves the handle onto the step that was stored, without notifying, so this handler is
        // not entered again.
        sensitivitySlider?.SetValueWithoutNotify(rounded);
        World.Preferences.SetFloat(PrefKeys.LookSensitivity, rounded);
        World.Preferences.Save();
        if (sensitivityText is not null) sensitivityText.Value = PlayerOptions.SensitivityLabel(rounded);
    }

    public void OnFieldOfViewChanged(float v)
    {
        // Whole degrees within the allowed range: 62.4 is stored as 62, and 95 as 90.
        float fov = Math.Clamp(MathF.Round(v), PlayerOptions.MinFieldOfView, PlayerOptions.MaxFieldOfView);
        World.Preferences.SetFloat(PrefKeys.FieldOfView, fov);
        World.Preferences.Save();
        if (fovText is not null) fovText.Value = FovLabel(fov);
    }

    /// <summary>The volume slider (0..100): heard at once, everywhere.</summary>
    public void OnVolumeChanged(float percent)
    {
        // From percent to the mixer's scale: 35 becomes 0.35, and values outside 0..100 end at 0
        // or 1.
        float linear = Math.Clamp(percent / 100f, 0f, 1f);
        World.Audio.Mixer.PlayerVolume = linear;
        World.Preferences.SetFloat(PrefKeys.PlayerVolume, linear);
        World.Preferences.Save();
        if (volumeText is not null) volumeText.Value = VolumeLabel(linear);
    }

    // ---- the keys ----

    /// <summary>Waits for the next key for <paramref name="action"/>; Escape gives up.</summary>
    public void BeginRebind(InputAction action)
    {
        // One wait at a time: clicking a second row replaces the first action, whose row goes back
        // to its key name in Refresh. Nothing is bound until Update sees a key.
        awaitingKey = action;
        if (keysMessage is not null) keysMessage.Value = $"Press a key for {InputBindings.ActionName(action)} (Escape to keep {InputBindings.KeyName(World.Input.Bindings[action])}).";
        Refresh();
    }

    /// <summary>Binds the key to the waiting action; a key that is taken or kept for the menus is refused with the reason.</summary>
    public void Rebind(InputAction action, Key key)
    {
        // The wait ends whether the key is accepted or refused, so after a refusal the player has
        // to click the row again.
        awaitingKey = null;
        var bindings = World.Input.Bindings;
        if (bindings.TryRebind(action, key, out var refusal))
        {
            // The whole set of bindings is stored as one string, which PlayerOptions.ApplyToWorld
            // loads at start-up. A refused key skips this, so the store keeps the last good set.
            World.Preferences.SetString(PrefKeys.KeyBindings, bindings.Save());
            World.Preferences.Save();
            if (keysMessage is not null) keysMessage.Value = $"{InputBindings.ActionName(action)}: {InputBindings.KeyName(key)}.";
        }
        else if (keysMessage is not null) keysMessage.Value = refusal + " Nothing changed.";
        Refresh();
    }

    public void ResetKeys()
    {
        // A pending wait is dropped too; otherwise the next key pressed would change a binding
        // that was just reset.
        awaitingKey = null;
        World.Input.Bindings.ResetToDefaults();
        // The defaults are written out in the same form as chosen keys, replacing the stored set.
        World.Preferences.SetString(PrefKeys.KeyBindings, World.Input.Bindings.Save());
        World.Preferences.Save();
        if (keysMessage is not null) keysMessage.Value = "The keys are back to their defaults.";
        Refresh();
    }

    protected override void Update()
    {
        if (awaitingKey is not { } action) return;
        var input = World.Input;
        // Tested before the loop, which would otherwise meet Escape among the keys and hand it to
        // Rebind.
        if (input.GetKeyDown(Key.Escape))
        {
            awaitingKey = null;
            if (keysMessage is not null) keysMessage.Value = "";
            Refresh();
            return;
        }
        // Takes the first pressed key in the enum's value order, so two keys going down in the
        // same frame still give one binding. The return stops the scan once Rebind has ended the
        // wait.
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key != Key.None && input.GetKeyDown(key))
            {
                Rebind(action, key);
                return;
            }
        }
    }

    // ---- account and support ----

    public void OpenAccount() => accountPanel?.Open();

    /// <summary>
    /// Hands the opener a support mail made up with the game version, the device kind and the
    /// operating system's description.
    /// </summary>
    public void ContactUs() => SupportLinks.Opener(World).Open(SupportLinks.ContactMail(SupportLinks.SupportEmail, SupportLinks.GameVersion,
        "Desktop PC", System.Runtime.InteropServices.RuntimeInformation.OSDescription));

    public void OpenPrivacyPolicy() => SupportLinks.Opener(World).Open(SupportLinks.PrivacyPolicyUrl);

    /// <summary>
    /// Does nothing without a consent controller. An error from the form goes to the log and is not
    /// shown on the screen.
    /// </summary>
    public void OpenConsentForm() => AdConsentController.Instance?.ShowPrivacyOptionsForm(error =>
    {
        if (error is not null) World.Log.Warning("Consent form: " + error);
    });

    public void TestNotification() => NotificationManager.Instance?.Test();

    // ---- building ----

    /// <summary>Builds the screen (closed) under <paramref name="root"/>, with the account panel it opens.</summary>
    public static OptionsPanel Build(GameWorld w, Transform root)
    {
        // The component sits on the cover, not on the inner panel, so Open and Close show and hide
        // the backdrop, the panel and the account panel together.
        var cover = UiKit.Fill(root, "OptionsPanel");
        UiKit.Cover(cover.Transform, "Backdrop", UiTheme.Backdrop);
        var panel = UiKit.Panel(cover.Transform, "Panel", UiKit.Center, Vector2.Zero, new Vector2(1640, 980));
        var p = panel.Transform;
        var o = cover.GameObject.AddComponent<OptionsPanel>();
        UiKit.Label(p, "Heading", "OPTIONS", UiKit.Top, new Vector2(0, -50), new Vector2(800, 64), UiTheme.HeadingSize, UiTheme.Text, bold: true);
        o.playerName = UiKit.Label(p, "PlayerName", "", UiKit.TopLeft, new Vector2(250, -50), new Vector2(420, 44), UiTheme.SmallSize, UiTheme.TextDim, TextAnchor.MiddleLeft, plain: true);
        o.playerName.Overflow = TextOverflow.Ellipsis;
        o.playerName.Wrap = false;
        // The name window of the menu, opened over this screen; a confirmed name shows here at once.
        UiKit.Button(p, "OptionsChangeName", "CHANGE NAME", UiKit.TopLeft, new Vector2(580, -50), new Vector2(220, 54), () => OpenNameWindow(w, o), face: UiTheme.PanelLight, fontSize: 22f);

        // Left column: sound, reminders, look and comfort, window.
        var left = UiKit.Rect(p, "Left", UiKit.TopLeft, new Vector2(290, -110), new Vector2(520, 820), new Vector2(0.5f, 1f)).Transform;
        // The running height in the column, counted downwards from 0. Each helper places its row
        // at y and then takes off the row's height: 52 for a section, 60 for a switch or slider.
        // After the SOUND heading y is -52, and after the Music row -112. Adding a row moves
        // whatever follows it down.
        float y = 0;
        Section(left, "SOUND", ref y);
        o.AddSwitch(left, "OptionMusic", "Music", ref y, () => SoundManager.InScene(w)?.isMusicOn ?? true, o.ToggleMusic);
        o.AddSwitch(left, "OptionEffects", "Sound effects", ref y, () => SoundManager.InScene(w)?.isSFXOn ?? true, o.ToggleEffects);
        (o.volumeSlider, o.volumeText) = AddSlider(left, "Volume", ref y, 0, 100, true, o.OnVolumeChanged);
        o.AddSwitch(left, "Reminders", "Reminders", ref y, () => o.RemindersOn, o.ToggleReminders);
        o.remindersNote = UiKit.Label(left, "RemindersNote", "", UiKit.Top, new Vector2(0, y - 18), new Vector2(520, 36), 22f, UiTheme.TextDim, plain: true);
        // Makes room for the note, which is placed by hand and so does not move y itself.
        y -= 44;
        Section(left, "LOOK", ref y);
        (o.sensitivitySlider, o.sensitivityText) = AddSlider(left, "Sensitivity", ref y, 1, 10, false, o.OnSensitivityChanged);
        o.AddSwitch(left, "InvertMouse", "Invert mouse", ref y, () => PlayerOptions.ReadInvertMouse(w.Preferences), o.ToggleInvertMouse);
        (o.fovSlider, o.fovText) = AddSlider(left, "FieldOfView", ref y, PlayerOptions.MinFieldOfView, PlayerOptions.MaxFieldOfView, true, o.OnFieldOfViewChanged);
        o.AddSwitch(left, "HeadBob", "Head bob", ref y, () => PlayerOptions.ReadHeadBob(w.Preferences), o.ToggleHeadBob);
        o.AddSwitch(left, "CameraShake", "Camera shake", ref y, () => PlayerOptions.ReadCameraShake(w.Preferences), o.ToggleCameraShake);
        o.AddSwitch(left, "Fullscreen", "Full screen", ref y, () => w.Rendering.Fullscreen, o.ToggleFullscreen);
        // A development build's test notification, under the window switches where the column has room.
        if (w.Preferences.GetInt(PrefKeys.DevelopmentBuild, 0) == 1)
        {
            // By here y is -748, so the button goes at -780 in a column 820 high; another row
            // above would push it past the end. The flag is read once, while the screen is built.
            UiKit.Button(left, "TestNotification", "TEST NOTIFICATION", UiKit.Top, new Vector2(0, y - 32), new Vector2(420, 56), o.TestNotification, face: UiTheme.PanelLight, fontSize: UiTheme.SmallSize);
        }

        // Middle column: the keys.
        var mid = UiKit.Rect(p, "Keys", UiKit.Top, new Vector2(0, -110), new Vector2(500, 820), new Vector2(0.5f, 1f)).Transform;
        y = 0;
        Section(mid, "KEYS", ref y);
        // The rows follow InputBindings.Actions, so an action added there gets its row, its
        // caption and its key capture here, at 64 of height.
        foreach (var action in InputBindings.Actions)
        {
            UiKit.Label(mid, "KeyLabel" + action, InputBindings.ActionName(action), UiKit.Top, new Vector2(-120, y - 30), new Vector2(260, 56), UiTheme.SmallSize, UiTheme.Text, TextAnchor.MiddleLeft);
            var a = action;
            var b = UiKit.Button(mid, "Key" + action, "", UiKit.Top, new Vector2(130, y - 30), new Vector2(220, 54), () => o.BeginRebind(a), fontSize: UiTheme.SmallSize);
            // The button is made without text and given this caption, kept so that Refresh can
            // rewrite it.
            o.keyTexts[action] = UiKit.Caption(b.Transform, "", UiTheme.SmallSize);
            // While it waits for a key, every key is the new one's (Escape gives up), not the focus's.
            b.GameObject.AddComponent<KeyCapture>().Listening = () => o.awaitingKey == a;
            y -= 64;
        }
        UiKit.Button(mid, "ResetKeys", "RESET KEYS", UiKit.Top, new Vector2(0, y - 34), new Vector2(260, 56), o.ResetKeys, face: UiTheme.PanelLight, fontSize: UiTheme.SmallSize);
        y -= 76;
        o.keysMessage = UiKit.Label(mid, "KeysMessage", "", UiKit.Top, new Vector2(0, y - 40), new Vector2(480, 80), 22f, UiTheme.Gold, plain: true);
        o.keysMessage.Wrap = true;

        // Right column: quality tiers, comfort, then account and support.
        var right = UiKit.Rect(p, "Right", UiKit.TopRight, new Vector2(-290, -110), new Vector2(520, 820), new Vector2(0.5f, 1f)).Transform;
        y = 0;
        Section(right, "QUALITY", ref y);
        o.quality = BuildQuality(w, right, ref y);
        Section(right, "COMFORT", ref y);
        o.AddSwitch(right, "ReducedMotion", "Reduced motion", ref y, () => Comfort.ReducedMotion(w.Preferences), o.ToggleReducedMotion);
        o.AddSwitch(right, "FlashSafe", "Flash-safe lights", ref y, () => Comfort.FlashSafe(w.Preferences), o.ToggleFlashSafe);
        o.AddSwitch(right, "Captions", "Sound captions", ref y, () => Comfort.Captions(w.Preferences), o.ToggleCaptions);
        // The rows above end at -532, so this gives -540. The -430 takes effect only if the part
        // above becomes shorter, and then keeps this section from moving up.
        y = Math.Min(y - 8, -430); // below the comfort switches, however many there are
        Section(right, "ACCOUNT & SUPPORT", ref y);
        UiKit.Button(right, "OptionsAccount", "ACCOUNT", UiKit.Top, new Vector2(0, y - 32), new Vector2(420, 56), o.OpenAccount, fontSize: UiTheme.SmallSize);
        y -= 66;
        UiKit.Button(right, "ContactUs", "CONTACT SUPPORT", UiKit.Top, new Vector2(0, y - 32), new Vector2(420, 56), o.ContactUs, fontSize: UiTheme.SmallSize);
        y -= 66;
        UiKit.Button(right, "PrivacyPolicy", "PRIVACY POLICY", UiKit.Top, new Vector2(0, y - 32), new Vector2(420, 56), o.OpenPrivacyPolicy, face: UiTheme.PanelLight, fontSize: UiTheme.SmallSize);
        y -= 66;
        o.consentButton = UiKit.Button(right, "ManageConsent", "ADVERT CONSENT", UiKit.Top, new Vector2(0, y - 32), new Vector2(420, 56), o.OpenConsentForm, face: UiTheme.PanelLight, fontSize: UiTheme.SmallSize);
        y -= 66;

        UiKit.Button(p, "OptionsClose", "CLOSE", UiKit.Bottom, new Vector2(0, 46), new Vector2(300, 66), o.Close, face: UiTheme.PanelLight, fontSize: UiTheme.SmallSize).GoesBack();
        // Built after the inner panel and under the same cover, so it comes later among the
        // siblings and is hidden when the screen closes.
        o.accountPanel = AccountPanel.Build(cover.Transform);
        // The screen starts hidden with its state captions still empty; the first Open fills them
        // through Refresh.
        cover.GameObject.SetActive(false);
        return o;
    }

    /// <summary>
    /// The three tier buttons with their recommendation markers, the measurement line and the
    /// description; the detector that drives them lives outside the screen so it measures while the
    /// screen is closed.
    /// </summary>
    private static AutoQualityDetector BuildQuality(GameWorld w, Transform parent, ref float y)
    {
        var d = w.Objects.Create("AutoQualityDetector").AddComponent<AutoQualityDetector>();
        // The index ties names, actions, buttons, texts and markers together: 0 is low, 1 medium,
        // 2 high. The assignments after the loop rely on this order, so a change to one array has
        // to be made in the others.
        var names = new[] { "Low", "Medium", "High" };
        var actions = new Action[] { d.SetLow, d.SetMedium, d.SetHigh };
        var buttons = new Button[3];
        var texts = new Text[3];
        var markers = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Centres the three buttons at -170, 0 and 170; at 156 wide they leave gaps of 14.
            float x = (i - 1) * 170;
            buttons[i] = UiKit.Button(parent, "Quality" + names[i], "", UiKit.Top, new Vector2(x, y - 32), new Vector2(156, 60), actions[i], fontSize: UiTheme.SmallSize);
            texts[i] = UiKit.Caption(buttons[i].Transform, names[i].ToUpperInvariant(), UiTheme.SmallSize);
            markers[i] = UiKit.Label(parent, "Recommended" + names[i], "RECOMMENDED", UiKit.Top, new Vector2(x, y - 80), new Vector2(160, 30), 18f, UiTheme.Gold, bold: true).GameObject;
            // Hidden until the detector knows a tier to recommend, from a stored result or a
            // finished measurement.
            markers[i].SetActive(false);
        }
        (d.lowButton, d.mediumButton, d.highButton) = (buttons[0], buttons[1], buttons[2]);
        (d.lowButtonText, d.mediumButtonText, d.highButtonText) = (texts[0], texts[1], texts[2]);
        (d.recLow, d.recMedium, d.recHigh) = (markers[0], markers[1], markers[2]);
        y -= 104;
        d.mainDesc = UiKit.Label(parent, "QualityDescription", "", UiKit.Top, new Vector2(0, y - 36), new Vector2(500, 72), 22f, UiTheme.Text, plain: true);
        d.mainDesc.Wrap = true;
        y -= 80;
        // Stays empty on starts where a tier was already detected, since the detector writes here
        // only when it measures.
        d.result = UiKit.Label(parent, "QualityResult", "", UiKit.Top, new Vector2(0, y - 30), new Vector2(500, 60), 20f, UiTheme.TextDim, plain: true);
        d.result.Wrap = true;
        y -= 64;
        return d;
    }

    /// <summary>The menu's OPTIONS button that opens the screen.</summary>
    public static Button MenuButton(Transform root, OptionsPanel panel, Vector2 position)
    {
        var b = UiKit.Button(root, "OptionsButton", "OPTIONS", UiKit.TopRight, position, new Vector2(200, 64), panel.Open, fontSize: UiTheme.SmallSize);
        // A button newly added under the same parent would come after the screen and be drawn over
        // it; moving the screen last again keeps it in front.
        panel.Transform.SetAsLastSibling();
        return b;
    }

    /// <summary>
    /// Places the heading and moves y past it, so the caller can add the next row straight away.
    /// </summary>
    private static void Section(Transform parent, string title, ref float y)
    {
        UiKit.Label(parent, "Section" + title, title, UiKit.Top, new Vector2(0, y - 22), new Vector2(520, 44), UiTheme.SmallSize, UiTheme.Accent, bold: true);
        y -= 52;
    }

    /// <summary>
    /// Registers the row for Refresh but does not paint it. The toggle passed in has to end in a
    /// Refresh itself, or the caption would keep its old state after a click.
    /// </summary>
    private void AddSwitch(Transform parent, string name, string label, ref float y, Func<bool> isOn, Action toggle)
    {
        UiKit.Label(parent, name + "Label", label, UiKit.Top, new Vector2(-110, y - 28), new Vector2(300, 52), UiTheme.SmallSize, UiTheme.Text, TextAnchor.MiddleLeft);
        var b = UiKit.Button(parent, name + "Switch", "", UiKit.Top, new Vector2(180, y - 28), new Vector2(140, 50), toggle, fontSize: UiTheme.SmallSize);
        switches.Add(new Switch(b, UiKit.Caption(b.Transform, "", UiTheme.SmallSize), isOn));
        y -= 60;
    }

    /// <summary>
    /// Lays out label, track, fill and handle, and returns the slider with its label still blank.
    /// The label's text, value included, is written by Refresh and by the change handler.
    /// </summary>
    private static (Slider, Text) AddSlider(Transform parent, string name, ref float y, float min, float max, bool whole, Action<float> changed)
    {
        var label = UiKit.Label(parent, name + "Label", "", UiKit.Top, new Vector2(-110, y - 28), new Vector2(300, 52), UiTheme.SmallSize, UiTheme.Text, TextAnchor.MiddleLeft, plain: true);
        var track = UiKit.Rect(parent, name + "Slider", UiKit.Top, new Vector2(150, y - 28), new Vector2(220, 20), UiKit.Center);
        // The track is the part that asks for raycasts, so the pointer can reach the slider along
        // its whole length.
        UiKit.Image(track, UiTheme.PanelLight, 8f, raycast: true);
        var fillArea = UiKit.Fill(track.Transform, "FillArea");
        var fill = UiKit.Fill(fillArea.Transform, "Fill");
        UiKit.Image(fill, UiTheme.Accent, 8f);
        var handleArea = UiKit.Fill(track.Transform, "HandleArea");
        var handle = UiKit.Rect(handleArea.Transform, "Handle", UiKit.Left, Vector2.Zero, new Vector2(30, 34), UiKit.Center);
        UiKit.Image(handle, UiTheme.Text, 10f);
        var s = track.GameObject.AddComponent<Slider>();
        s.FillRect = fill;
        s.HandleRect = handle;
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        // Connected last, after the range is set, so that nothing done while building can reach
        // the handler and overwrite the stored setting.
        s.OnValueChanged.AddListener(v => changed(v));
        y -= 60;
        return (s, label);
    }
}
