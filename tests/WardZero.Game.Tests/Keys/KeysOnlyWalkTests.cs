/*
 * Drives menus, chapters and close-up puzzles by keys or gamepad buttons and checks which control
 * holds the focus after each step. KeyWalker does the pressing and reading: it sends a key, lets
 * the world run for a moment, then asks the UI navigation what is focused. The menu theory runs
 * over the Screens table, where each entry supplies its opener, its root, the controls a Tab round
 * must pass and a Confirm action that runs between the shared opening and closing checks. The
 * remaining classes use the same walker on the keyhole, the chapters' start and pause screens, the
 * result screen and the Lift's panels.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Input;
using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.Stores;
using WardZero.Game.Tests.Stores;

namespace WardZero.Game.Tests.Keys;

/// <summary>Presses keys and reads where the focus is; no pointer event is ever sent.</summary>
internal sealed class KeyWalker(HeadlessHost host)
{
    public GameObject? Focused => host.Do(() => host.World.UI.Navigation.Focused);

    /// <summary>
    /// The placeholder lets callers compare names without a null check, and it shows in failure
    /// messages when nothing is focused.
    /// </summary>
    public string FocusedName => Focused?.Name ?? "(none)";

    /// <summary>
    /// The world must run on after the key before the focus is read; callers pass a longer settle
    /// where a window opens, closes or turns.
    /// </summary>
    public void Press(Key key, double settle = 0.1)
    {
        host.Press(key);
        host.StepSeconds(settle);
    }

    /// <summary>Tabs until the named control holds the focus; fails with the controls it passed.</summary>
    public void TabTo(string name)
    {
        var seen = new List<string>();
        // The check comes before the press, so a control that already has the focus costs no Tab.
        // The limit ends the search when the name is not in the Tab order.
        for (int i = 0; i < 60; i++)
        {
            if (FocusedName == name) return;
            seen.Add(FocusedName);
            Press(Key.Tab);
        }
        // Sixty Tabs can go round a small screen several times, so repeated names are dropped from
        // the message.
        Assert.Fail($"Tab never reached {name}; it went through {string.Join(", ", seen.Distinct())}");
    }

    /// <summary>One round of Tab from the focused control back to it: every control it passed.</summary>
    public List<GameObject> Round()
    {
        // Without a focus at the start there is no control to come back to, and the loop ends only
        // when the focus is lost or after 80 Tabs.
        var start = Focused;
        var all = new List<GameObject>();
        if (start is not null) all.Add(start);
        for (int i = 0; i < 80; i++)
        {
            Press(Key.Tab, 0.05);
            // Losing the focus ends the round just as returning to the start does, without
            // failing, so callers check the contents of the list. The start is not added a second
            // time.
            if (Focused is not { } f || f == start) break;
            all.Add(f);
        }
        return all;
    }

    /// <summary>
    /// The object itself counts as being under the root, and the match is by name at any height in
    /// the parent chain.
    /// </summary>
    public static bool Under(GameObject go, string root)
    {
        for (var t = go.Transform; t is not null; t = t.Parent) if (t.GameObject.Name == root) return true;
        return false;
    }
}

public sealed class KeysOnlyWalkTests
{
    [Fact]
    public void The_first_start_consent_is_answered_by_keys_and_the_menu_opens_with_the_focus_on_a_control()
    {
        using var host = new HeadlessHost(w => WardZero.Game.Scenes.GameScenes.Register(w, prewarm: false));
        host.World.Scenes.LoadSceneNow(0);
        // The pattern is false both while the form does not exist yet and while it exists but is
        // not showing.
        host.RunUntil(() => host.World.Objects.FindFirst<WardZero.Game.Services.ConsentForm>() is { IsShowing: true }, 20, "the consent question");
        host.StepSeconds(1);
        var k = new KeyWalker(host);
        Assert.Equal("ConsentGeneral", k.FocusedName); // the choice that shares less
        k.Press(Key.LeftArrow);
        Assert.Equal("ConsentPersonalised", k.FocusedName);
        // Right undoes the Left above, so that Enter answers from the side where the focus began.
        k.Press(Key.RightArrow);
        k.Press(Key.Enter);
        host.RunUntil(() => host.World.Scenes.Active.Name == "Menu_scena", 20, "the menu opens");
        // The menu's first visit may open with its intro and a first-run window over it: the focus is on whatever is in front.
        host.RunUntil(() => k.Focused is not null, 15, "the menu's focus on a control");
    }

    /// <summary>A menu screen: the menu button that opens it, its root, the controls a Tab round must pass, and what a player does there.</summary>
    private sealed record Screen(string Opener, string Root, string[] Passes, Action<StoreFixture, KeyWalker> Confirm, int Backs = 1);

    /// <summary>
    /// Keyed by the name the theory shows. Confirm starts with the screen open and must end where
    /// Backs presses of Escape lead to the opener; Backs is 0 where Confirm's last step already
    /// closes the screen.
    /// </summary>
    private static readonly Dictionary<string, Screen> Screens = new()
    {
        ["upgrades: raise a skill"] = new("UpgradesButton", "UpgradeWindow", ["UpgradeWindowTab1", "UpgradeWindowClose", "Skill0Buy"], (f, k) =>
        {
            // The whole stored profile is compared as JSON, so the check needs no knowledge of
            // which fields a purchase touches.
            var before = f.Stored.ToJson();
            k.TabTo("Skill0Buy");
            k.Press(Key.Enter, 0.5);
            Assert.Equal("ConfirmYes", k.FocusedName); // the purchase asks first, inside its own dialog
            k.Press(Key.Enter, 0.5);
            Assert.Equal("Skill0Buy", k.FocusedName);
            Assert.NotEqual(before, f.Stored.ToJson()); // the raise was bought and stored
        }),
        ["shop: turn to another page"] = new("ShopButton", "ShopWindow", ["ShopWindowTab3", "ShopWindowClose"], (f, k) =>
        {
            k.TabTo("ShopWindowTab1");
            k.Press(Key.Enter);
            // The number in the tab's name is the page index, so ShopWindowTab1 gives activeIndex
            // 1.
            Assert.Equal(1, f.Get("ShopWindow")!.GetComponent<StoreWindow>()!.activeIndex);
        }),
        ["wheel: spin and claim"] = new("WheelButton", "WheelWindow", ["WheelClose", "FreeSpinButton"], (f, k) =>
        {
            var before = f.Stored.ToJson();
            k.TabTo("FreeSpinButton");
            k.Press(Key.Enter);
            // Waits for the focus to arrive instead of a fixed time, because the claim button
            // takes it only once the spin has ended.
            f.Host.RunUntil(() => k.FocusedName == "ClaimButton", 20, "the prize panel starts on its claim button");
            k.Press(Key.Enter, 1);
            Assert.NotEqual(before, f.Stored.ToJson());
        }),
        ["documents: read one and go back to the board"] = new("DocumentsButton", "DocumentsWindow", ["DocumentsClose", "Read"], (f, k) =>
        {
            var docs = f.Find<OpenDocuments>();
            k.TabTo("Read");
            k.Press(Key.Enter, 0.5);
            Assert.True(docs.IsReading);
            // This Escape leaves only the paper; the board stays open for the single Escape that
            // the shared test sends afterwards.
            k.Press(Key.Escape, 0.5);
            Assert.False(docs.IsReading);
            Assert.True(docs.IsBoardOpen);
            Assert.Equal("Read", k.FocusedName); // back on the paper that was read
        }),
        ["name: type both names and save"] = new("NameButton", "NameWindow", ["LastNameInput", "CancelName", "ConfirmName"], (f, k) =>
        {
            k.TabTo("FirstNameInput");
            f.Host.Type("Ana");
            // One Tab must lead straight from the first name to the last name, or the second text
            // would land in another control.
            k.Press(Key.Tab);
            f.Host.Type("Kovač");
            k.TabTo("ConfirmName");
            k.Press(Key.Enter, 0.5);
            // EndsWith allows for text that the field held before the typing.
            Assert.EndsWith("Ana", f.Host.World.Preferences.GetString(PrefKeys.PlayerFirstName, ""));
            Assert.EndsWith("Kovač", f.Host.World.Preferences.GetString(PrefKeys.PlayerLastName, ""));
        }, Backs: 0),
        ["options: move the volume slider and flip a switch"] = new("OptionsButton", "OptionsPanel", ["VolumeSlider", "KeyForward", "QualityHigh", "OptionsAccount", "OptionsClose"], (f, k) =>
        {
            var prefs = f.Host.World.Preferences;
            k.TabTo("VolumeSlider");
            // Both reads use the same default of 1, so a volume that was never stored counts as
            // full and the comparison still works.
            float volume = prefs.GetFloat(PrefKeys.PlayerVolume, 1f);
            k.Press(Key.LeftArrow);
            k.Press(Key.LeftArrow);
            Assert.True(prefs.GetFloat(PrefKeys.PlayerVolume, 1f) < volume, "left on the slider lowered the stored volume");
            // The arrows on a slider change its value and must not carry the focus away.
            Assert.Equal("VolumeSlider", k.FocusedName);
            // A key is rebound by keys too: Enter waits for the key, Escape gives the wait up.
            k.TabTo("KeyJump");
            k.Press(Key.Enter);
            k.Press(Key.J);
            Assert.Contains("Jump=J", prefs.GetString(PrefKeys.KeyBindings, ""));
            // The row still has the focus after the rebinding, so a second Enter starts another
            // wait, and this time Escape has to end it without closing the panel.
            k.Press(Key.Enter);
            k.Press(Key.Escape);
            Assert.True(f.Get("OptionsPanel")!.ActiveInHierarchy, "Escape while waiting for a key leaves the options open");
            Assert.Equal("KeyJump", k.FocusedName);
            k.TabTo("InvertMouseSwitch");
            // A missing value reads as 0 and counts as not inverted, so one flip must change the
            // result from either state.
            bool inverted = prefs.GetInt(PrefKeys.InvertMouse, 0) == 1;
            k.Press(Key.Enter);
            Assert.NotEqual(inverted, prefs.GetInt(PrefKeys.InvertMouse, 0) == 1);
        }),
        ["account from the options, and back to the options"] = new("OptionsButton", "OptionsPanel", ["OptionsAccount"], (f, k) =>
        {
            k.TabTo("OptionsAccount");
            k.Press(Key.Enter, 0.5);
            Assert.True(KeyWalker.Under(k.Focused!, "AccountPanel"), "the account panel opens with the focus inside: " + k.FocusedName);
            // Tab must stay inside the account panel although the options panel was open before
            // it.
            Assert.All(k.Round(), c => Assert.True(KeyWalker.Under(c, "AccountPanel"), c.Name + " is outside the account panel"));
            k.Press(Key.Escape, 0.5);
            // Escape closes one layer only; the shared test's own Escape then closes the options
            // and returns to the menu button.
            Assert.Equal("OptionsAccount", k.FocusedName);
        }),
        ["play: turn the gallery, open the choice, back out"] = new("PlayMenuButton", "Canvas", ["PlayClose", "JourneyButton"], (f, k) =>
        {
            var pm = f.Find<PlayManager>();
            // This entry's root is the whole Canvas, so the shared root check is loose here; the
            // exact starting control is checked instead.
            Assert.Equal("GalleryArea", k.FocusedName);
            // With the gallery focused, left and right turn its cards instead of moving the focus.
            // The settle of 0.7 gives the turn time to finish before the index is read.
            k.Press(Key.RightArrow, 0.7);
            Assert.Equal(1, pm.currentIndex);
            Assert.Equal("GalleryArea", k.FocusedName);
            // Turns back to the card shown at the start before Enter opens the difficulty choice.
            k.Press(Key.LeftArrow, 0.7);
            k.Press(Key.Enter, 0.5);
            Assert.True(pm.gameplayPanel!.ActiveSelf);
            Assert.Equal("StartEASY", k.FocusedName);
            Assert.All(k.Round(), c => Assert.True(KeyWalker.Under(c, "GameplayPanel"), PathOf(c) + " is outside the difficulty choice"));
            k.Press(Key.Escape, 0.5);
            Assert.False(pm.gameplayPanel.ActiveSelf);
            Assert.Equal("GalleryArea", k.FocusedName);
        }),
    };

    private static string PathOf(GameObject go)
    {
        // Walks from the object up to its topmost parent and inserts each name at the front, so C
        // inside B inside A reads A/B/C.
        var parts = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) parts.Insert(0, t.GameObject.Name);
        return string.Join("/", parts);
    }

    /// <summary>
    /// Only the names are passed as test data, since a Screen holds a delegate that xUnit cannot
    /// serialise; the test looks the entry up again by name.
    /// </summary>
    public static TheoryData<string> ScreenNames => [.. Screens.Keys];

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Every_menu_screen_works_by_keys_alone(string name)
    {
        var screen = Screens[name];
        // The profile gets plenty of coins, gems and skill so that the skill purchase is not
        // refused for lack of means.
        using var f = new StoreFixture(p => { p.coins = 100_000; p.gems = 1_000; p.skill = 5; });
        var k = new KeyWalker(f.Host);
        f.Host.StepSeconds(1);
        Assert.Equal("PlayMenuButton", k.FocusedName); // the menu starts on PLAY

        k.TabTo(screen.Opener);
        k.Press(Key.Enter, 1);
        // A null focus fails here too, so opening a screen and leaving nothing focused is an
        // error.
        Assert.True(k.Focused is { } first && KeyWalker.Under(first, screen.Root), $"the screen opens with the focus inside {screen.Root}: {k.FocusedName}");
        var round = k.Round();
        // The round must both stay inside the screen and contain the listed controls: the first
        // check catches a Tab that escapes, the second a control that Tab skips.
        Assert.All(round, c => Assert.True(KeyWalker.Under(c, screen.Root), c.Name + " is outside " + screen.Root));
        var names = round.Select(c => c.Name).ToList();
        foreach (var control in screen.Passes) Assert.True(names.Contains(control), $"{control} is not in the round: {string.Join(", ", names)}");

        screen.Confirm(f, k);

        // One second after each Escape lets a closing window finish before the next press or the
        // focus check.
        for (int i = 0; i < screen.Backs; i++) k.Press(Key.Escape, 1);
        f.Host.StepSeconds(1);
        Assert.Equal(screen.Opener, k.FocusedName); // the focus is back where the screen was opened
        // The position still at its default shows that no step moved the pointer.
        Assert.True(f.Host.Do(() => f.Host.World.Input.MousePosition) == default, "no pointer was used");
    }
}

public sealed class KeyholeByKeysTests
{
    [Fact]
    public void The_keyhole_opens_by_arrows_alone_ring_after_ring()
    {
        using var f = new Operacija.CorridorFixture(1);
        var door = f.Builder.vrataPrva_R!.GetComponent<WardZero.Game.Chapters.Operacija.ExitDoor>()!;
        // Both rings are reached through the right leaf's ExitDoor, which is also the one that is
        // interacted with and checked for opening.
        var (big, small) = (door.RotateWithDragVeciRef!, door.RotateWithDragManjiRef!);
        f.Controller.brojDelova = 1;
        foreach (var w in new[] { f.Builder.vrataPrva_L!, f.Builder.vrataPrva_R! }) w.GetComponent<WardZero.Game.Chapters.Operacija.ExitDoor>()!.UkljuciVrataOperacija();
        // Gives both rings the same known angle, so the number of presses needed does not depend
        // on how the scene was built.
        f.Host.Do(() => { big.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 200); small.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 200); });
        Assert.True(f.Host.Do(door.OnInteract));
        f.Host.StepSeconds(0.5);
        var k = new KeyWalker(f.Host);
        Assert.Equal(big.GameObject, k.Focused); // the close-up starts on the big ring

        k.Press(Key.DownArrow);
        Assert.Equal(small.GameObject, k.Focused); // up and down go between the rings
        k.Press(Key.UpArrow);
        Assert.Equal(big.GameObject, k.Focused);
        // The loop stops as soon as the ring is solved; the limit of 80 keeps a ring that never
        // solves from hanging the test, and the check below reports it.
        for (int i = 0; i < 80 && !big.Solved; i++) k.Press(Key.RightArrow);
        Assert.True(big.Solved);
        // One solved ring must not be enough to open the door.
        Assert.False(door.Opened);

        f.Host.StepSeconds(0.3);
        Assert.Equal(small.GameObject, k.Focused); // a solved ring lets the focus go to the other one
        // The small ring is turned with the left arrow and the big one with the right, so both
        // directions are exercised.
        for (int i = 0; i < 80 && !small.Solved; i++) k.Press(Key.LeftArrow);
        Assert.True(small.Solved);
        f.Host.StepSeconds(2); // the key turns, then the pair swings
        Assert.True(door.Opened);
    }
}

public sealed class ChapterKeysTests
{
    /// <summary>The pad's buttons as the keys they stand for in menus.</summary>
    private static void Pad(HeadlessHost host, GamepadButton button, double settle = 0.3)
    {
        host.Input.PressGamepad(button);
        host.StepSeconds(settle);
    }

    /// <summary>
    /// Two chapters are played by keys and two by the pad; each step below sends the matching input
    /// for the same action.
    /// </summary>
    [Theory]
    [InlineData(PlayManager.TutorialType.Operacija, false)]
    [InlineData(PlayManager.TutorialType.Lift, false)]
    [InlineData(PlayManager.TutorialType.Takeshi, true)]
    [InlineData(PlayManager.TutorialType.Runner, true)]
    public void Start_pause_and_leave_prompt_work_by_keys_or_by_the_pad(PlayManager.TutorialType kind, bool pad)
    {
        using var play = new Chapters.ChapterPlay(kind);
        var h = play.Host;
        var k = new KeyWalker(h);
        // The same start button name serves all the chapters, so one wait works for each kind.
        h.RunUntil(() => play.World.UI.LocateElement(WardZero.Game.Chapters.Operacija.OperacijaScene.StartButtonName) is not null, 6, "the start screen");
        h.StepSeconds(2.5);
        if (pad) Pad(h, GamepadButton.South);
        else k.Press(Key.Enter);
        h.RunUntil(() => h.World.UI.LocateElement(WardZero.Game.Chapters.Operacija.OperacijaScene.StartButtonName) is null, 10, "the start screen goes");
        h.StepSeconds(6);

        var pause = play.Pause;
        if (pad) Pad(h, GamepadButton.Start);
        else k.Press(Key.Escape, 0.3);
        Assert.True(pause.IsPaused);
        Assert.Equal(WardZero.Game.Chapters.Common.PauseManager.ResumeButtonName, k.FocusedName);
        // Round starts from the focused control, so the list checks the order as well as that
        // nothing else on the pause screen takes the focus.
        Assert.Equal(["ResumeButton", "ExitButton"], k.Round().Select(c => c.Name));

        // Down goes from Resume to Exit and the confirm button presses it, which must open the
        // prompt and not leave at once.
        if (pad) { Pad(h, GamepadButton.DPadDown); Pad(h, GamepadButton.South); }
        else { k.Press(Key.DownArrow, 0.3); k.Press(Key.Enter, 0.3); }
        Assert.True(k.Focused is { } f && KeyWalker.Under(f, "ExitScreen"), "the leave prompt holds the focus: " + k.FocusedName);
        if (pad) Pad(h, GamepadButton.East);
        else k.Press(Key.Escape, 0.3);
        Assert.True(pause.IsPaused); // "stay": back on the pause screen, on the button that asked
        Assert.Equal("ExitButton", k.FocusedName);

        // Up returns from Exit to Resume, so the confirm button now ends the pause.
        if (pad) { Pad(h, GamepadButton.DPadUp); Pad(h, GamepadButton.South); }
        else { k.Press(Key.UpArrow, 0.3); k.Press(Key.Enter, 0.3); }
        Assert.False(pause.IsPaused);
        // Closing the pause screen is not enough: time has to run at full speed again.
        Assert.Equal(1f, play.World.Time.TimeScale);
        Assert.True(h.Do(() => h.World.Input.MousePosition) == default, "no pointer was used");
    }

    [Fact]
    public void A_tutorial_card_closes_by_the_pad_as_by_a_key()
    {
        using var run = new Operacija.OperacijaRun(skipTutorial: false);
        run.Tap();
        var overlay = run.World.Objects.FindFirst<WardZero.Game.Chapters.Common.TutorialOverlay>()!;
        // Waits for the prompt and not just the card, so that the press comes when the card asks
        // for it.
        run.Host.RunUntil(() => overlay.PromptShowing, 15, "the first card and its prompt");
        Assert.Equal(0f, run.World.Time.TimeScale); // the card holds the game
        Pad(run.Host, GamepadButton.South, 1);
        Assert.False(overlay.IsShowing);
        Assert.Equal(1f, run.World.Time.TimeScale);
    }

    [Theory]
    [InlineData("Dev_ResultWin", "ClaimWin")]
    [InlineData("Dev_ResultTry", "WatchAdContinue")]
    public void The_result_screen_starts_on_its_main_button_and_enter_presses_it(string scene, string start)
    {
        using var h = new HeadlessHost(w => WardZero.Game.Scenes.GameScenes.Register(w, prewarm: false));
        h.Do(() => h.World.Scenes.LoadSceneNow(scene));
        var k = new KeyWalker(h);
        h.RunUntil(() => k.FocusedName == start, 15, "the focus on " + start);
        // An extra listener counts the clicks. It must be attached before Enter, and the exact
        // count of one also catches a press that fires twice.
        int pressed = 0;
        h.Do(() => k.Focused!.GetComponent<Button>()!.OnClick.AddListener(() => pressed++));
        k.Press(Key.Enter, 0.5);
        Assert.Equal(1, pressed);
    }
}

/// <summary>
/// Snapshot reduces a panel to one number: active levers, the sum of pipe turns, or the sum of the
/// padlock's shown digits. Working a single part must change that number, so comparing it before
/// and after Enter is enough.
/// </summary>
public sealed class LiftPanelKeysTests
{
    /// <summary>What Enter on the focused part must change, read from the panel.</summary>
    private static int Snapshot(WardZero.Game.Chapters.Lift.LiftManager lm, WardZero.Game.Chapters.Lift.LiftDevScenes.Moment m) => m switch
    {
        WardZero.Game.Chapters.Lift.LiftDevScenes.Moment.Levers => lm.leversRef!.prekidaci.Count(p => p.active),
        WardZero.Game.Chapters.Lift.LiftDevScenes.Moment.Pipes => lm.pipeRef!.Pieces.Sum(p => lm.pipeRef.Turns(p.index)),
        _ => lm.padlockRef!.wheels.Sum(w => w.numberShown),
    };

    [Theory]
    [InlineData(WardZero.Game.Chapters.Lift.LiftDevScenes.Moment.Levers)]
    [InlineData(WardZero.Game.Chapters.Lift.LiftDevScenes.Moment.Pipes)]
    [InlineData(WardZero.Game.Chapters.Lift.LiftDevScenes.Moment.Padlock)]
    public void A_close_up_starts_on_a_part_arrows_go_between_parts_enter_works_it_and_escape_leaves(WardZero.Game.Chapters.Lift.LiftDevScenes.Moment moment)
    {
        // The staged scenes lie in the order of the Moment enum from FirstIndex on, so the enum
        // value is the offset.
        using var host = Lift.LiftPilot.Open(1, WardZero.Game.Chapters.Lift.LiftDevScenes.FirstIndex + (int)moment);
        var pilot = new Lift.LiftPilot(host);
        host.RunUntil(() => pilot.Lm.AnyViewOpen, 20, "the staged view opens");
        // The focus on the parts is awaited only after the camera blend has ended.
        host.RunUntil(() => !host.World.Rendering.Brain.IsBlending, 3, "the close-up flies in");
        var k = new KeyWalker(host);
        host.RunUntil(() => k.Focused?.GetComponent<WorldFocusTarget>() is not null, 3, "the focus on one of the panel's parts: " + k.FocusedName);
        var first = k.Focused;
        k.Press(Key.RightArrow);
        Assert.NotEqual(first, k.Focused);
        Assert.NotNull(k.Focused!.GetComponent<WorldFocusTarget>());

        int before = Snapshot(pilot.Lm, moment);
        // Two seconds let the part finish its movement before the panel is read again.
        k.Press(Key.Enter, 2);
        Assert.NotEqual(before, Snapshot(pilot.Lm, moment));

        k.Press(Key.Escape, 1);
        Assert.False(pilot.Lm.AnyViewOpen);
    }
}
