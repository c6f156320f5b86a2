/*
 * Checks the open menu as a player uses it over time: energy that recharges while the clock moves,
 * the reach of each screen's buttons, the gallery's keys and the energy window's hold on input.
 * The tests start from OpenMenu and Energy of MenuFlowTests, so they begin in the open play window
 * and close it when they need the menu behind. Time is moved by setting the clock, after which
 * some frames are stepped so that the menu can react.
 */
using WardZero.Engine.Hosting;
using WardZero.Engine.UI;
using static WardZero.Game.Tests.Menu.MenuFlowTests;

namespace WardZero.Game.Tests.Menu;

/// <summary>What a first-time player meets in the open menu: the energy bar over time, every visible control, the gallery's keys.</summary>
public class NewPlayerMenuTests
{
    /// <summary>
    /// Expects the path to exist and to carry a Text; a renamed object fails here with a null
    /// reference rather than with a wrong value.
    /// </summary>
    private static string TextAt(HeadlessHost h, string path) => h.World.Objects.Find(path)!.GetComponent<Text>()!.Value;

    [Fact]
    public void An_open_menu_recharges_one_unit_per_interval_and_the_header_agrees_with_the_bar()
    {
        var clock = new ManualClock(T0);
        var (host, _) = OpenMenu(s => { s.currentEnergy = 1; s.lastEnergyRechargeTicks = T0.UtcDateTime.Ticks; }, clock);
        using var _ = host;
        var e = Energy(host);
        // Units come every 18 minutes from T0: 17.9 is just short of one, 35.9 just short of two,
        // and 54 = 3 × 18 gives 1 + 3 = 4. Checking in between must not move the start of the
        // running interval.
        foreach (var (minutes, units) in new[] { (17.9, 1), (18.0, 2), (35.9, 2), (36.0, 3), (54.0, 4) })
        {
            clock.Now = T0.AddMinutes(minutes);
            // Half a second of frames is far below an interval, so the units gained here come from
            // the clock that was set.
            host.StepSeconds(0.5);
            Assert.Equal(units, e.currentEnergy);
            Assert.Equal($"{units}/5", TextAt(host, "Canvas/EnergyPanel/EnergyText"));
            Assert.Equal($"{units}/5", TextAt(host, "Canvas/TopHeader/Energy/EnergyText"));
        }
    }

    [Fact]
    public void A_clock_set_back_while_the_menu_is_open_restarts_the_interval_at_the_new_now()
    {
        var clock = new ManualClock(T0);
        var (host, _) = OpenMenu(s => { s.currentEnergy = 2; s.lastEnergyRechargeTicks = T0.UtcDateTime.Ticks; }, clock);
        using var _ = host;
        clock.Now = T0.AddMinutes(5);
        host.StepSeconds(0.5);
        // 18 − 5 = 13 minutes are left before the clock is turned back.
        Assert.Equal("13:00", TextAt(host, "Canvas/EnergyPanel/TimerText"));
        // The clock now reads 55 minutes before T0, earlier than the last recharge. Without a
        // restart the next unit would have to wait until T0 + 18, which is 73 minutes away.
        clock.Now = T0.AddMinutes(5).AddHours(-1);
        host.StepSeconds(0.5);
        Assert.Equal("18:00", TextAt(host, "Canvas/EnergyPanel/TimerText"));
        Assert.Equal(2, Energy(host).currentEnergy);
        clock.Now = T0.AddMinutes(5).AddHours(-1).AddMinutes(18);
        host.StepSeconds(0.5);
        Assert.Equal(3, Energy(host).currentEnergy); // the restarted interval pays as usual
    }
}

/// <summary>
/// Opens the menu's screens one by one and looks for buttons that are visible but cannot be
/// clicked, for example because something lies over them.
/// </summary>
public class MenuControlsTests
{
    /// <summary>How each screen of the menu is reached: in the play window (the gallery) or the menu behind it, then clicks.</summary>
    public static TheoryData<string, bool, string[]> Screens => new()
    {
        { "gallery", true, [] },
        { "difficulty", true, ["PlayButton"] },
        { "journey", true, ["JourneyButton"] },
        { "energy window", true, ["EnergyPlus"] },
        { "menu", false, [] },
        { "shop", false, ["ShopButton"] },
        { "upgrades", false, ["UpgradesButton"] },
        { "elixirs", false, ["ElixirsButton"] },
        { "wheel", false, ["WheelButton"] },
        { "options", false, ["OptionsButton"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_visible_button_takes_its_click(string screen, bool inPlayWindow, string[] clicks)
    {
        var (host, _) = OpenMenu(s => { s.gems = 100; s.currentEnergy = 2; s.lastEnergyRechargeTicks = T0.UtcDateTime.Ticks; });
        using var _ = host;
        // OpenMenu leaves the play window open, so screens that belong to the menu behind it need
        // it closed first.
        if (!inPlayWindow) { host.Do(() => WardZero.Game.Menu.PlayWindow.InScene(host.World)!.MainWindowClose()); host.Step(2); }
        // The pause after each click lets the opened screen finish its entrance; a button still
        // moving or covered could be reported by mistake.
        foreach (var c in clicks) { host.ClickElement(c); host.StepSeconds(0.6); }
        // The gallery's cards overlap by design (a side card shows only its outer part); their
        // clicks are tested with the gallery itself.
        var dead = VisibleControls.Unreachable(host, "GalleryContainer/Card");
        // The message names the screen and the buttons out of reach, since a bare count would not
        // show where to look.
        Assert.True(dead.Count == 0, screen + ": " + string.Join(", ", dead));
    }
}

/// <summary>
/// Checks that a key acts on the front layer alone: the gallery, then the difficulty choice, then a
/// window above both.
/// </summary>
public class GalleryKeyTests
{
    [Fact]
    public void Arrows_move_the_cards_enter_opens_the_choice_and_escape_closes_what_is_in_front()
    {
        var (host, pm) = OpenMenu();
        using var _ = host;
        // 0.7 s is longer than a gallery move, so the next key is not lost to the block that holds
        // while cards are moving.
        void Press(WardZero.Engine.Input.Key k) { host.Input.Tap(k); host.StepSeconds(0.7); }

        Press(WardZero.Engine.Input.Key.RightArrow);
        Assert.Equal(1, pm.currentIndex);
        // Two steps left from card 1: first to 0, then round to 4.
        Press(WardZero.Engine.Input.Key.LeftArrow);
        Press(WardZero.Engine.Input.Key.LeftArrow);
        Assert.Equal(4, pm.currentIndex); // wraps to the sealed wing
        Press(WardZero.Engine.Input.Key.Enter);
        Assert.False(pm.inGameplay); // the sealed wing has no choice to open
        // One step right wraps from 4 to 0, a chapter card, so Enter now has a choice to open.
        Press(WardZero.Engine.Input.Key.RightArrow);
        Press(WardZero.Engine.Input.Key.Enter);
        Assert.True(pm.gameplayPanel!.ActiveSelf);
        Press(WardZero.Engine.Input.Key.RightArrow); // the arrows do nothing behind the choice
        Assert.Equal(0, pm.currentIndex);
        Press(WardZero.Engine.Input.Key.Escape);
        Assert.False(pm.inGameplay);
        Assert.True(pm.chaptersPanel!.ActiveSelf);

        host.ClickElement("EnergyPlus");
        host.Step(3);
        var energy = host.World.Objects.FindFirst<WardZero.Game.Progression.EnergyManager>()!;
        Assert.True(energy.IsOpen);
        Press(WardZero.Engine.Input.Key.RightArrow); // nor behind a window
        Assert.Equal(0, pm.currentIndex);
        // With the window in front, Escape closes it, just as it closed the difficulty choice
        // before.
        Press(WardZero.Engine.Input.Key.Escape);
        Assert.False(energy.IsOpen);
    }
}

/// <summary>
/// Checks that the energy window is modal, for the pointer as well as for keyboard focus.
/// </summary>
public class EnergyWindowTests
{
    [Fact]
    public void The_open_energy_window_keeps_the_clicks_and_the_keys_from_the_menu_behind_it()
    {
        var (host, _) = OpenMenu(s => { s.gems = 100; s.currentEnergy = 2; s.lastEnergyRechargeTicks = T0.UtcDateTime.Ticks; });
        using var _ = host;
        // The play window is closed so that the menu's own buttons are the ones lying behind the
        // energy window.
        host.Do(() => WardZero.Game.Menu.PlayWindow.InScene(host.World)!.MainWindowClose());
        host.Step(2);
        host.ClickElement("EnergyPlus");
        host.StepSeconds(0.6);
        var energy = host.World.Objects.FindFirst<WardZero.Game.Progression.EnergyManager>()!;
        Assert.True(energy.IsOpen);

        string[] behind = ["ShopButton", "UpgradesButton", "WheelButton", "OptionsButton", "DocumentsButton", "NameButton", "MusicSwitch", "EnergyPlus"];
        var clicked = new List<string>();
        var at = host.Do(() =>
        {
            // The layout is brought up to date first, because the screen positions below are read
            // from the rectangles it sets.
            host.World.UI.UpdateLayout();
            var spots = new List<System.Numerics.Vector2>();
            foreach (var b in host.World.Objects.FindAll<Button>().Where(b => behind.Contains(b.GameObject.Name)))
            {
                string name = b.GameObject.Name;
                // The listeners are added after EnergyPlus opened the window, so that opening
                // click is not counted, although the button is on the list.
                b.OnClick.AddListener(() => clicked.Add(name));
                var rt = b.GetComponent<RectTransform>()!;
                spots.Add(System.Numerics.Vector2.Transform(rt.Rect.Center, rt.LocalToScreen));
            }
            return spots;
        });
        // Guards the test itself: a button missing or renamed would otherwise never be clicked,
        // and the empty list below would prove nothing.
        Assert.Equal(behind.Length, at.Count);
        foreach (var p in at)
        {
            // Clicks go to screen points and not to named elements, so whatever lies on top at
            // that spot receives them.
            host.Click(p);
            host.Step(3);
        }
        Assert.Empty(clicked);

        // Arrows and Tab go round the window's own buttons only.
        var window = energy.window!.Transform;
        // Tab and arrows are mixed so that focus is tried in several directions and from different
        // buttons, with a check after each key instead of at the end.
        foreach (var key in new[] { WardZero.Engine.Input.Key.Tab, WardZero.Engine.Input.Key.UpArrow, WardZero.Engine.Input.Key.RightArrow, WardZero.Engine.Input.Key.Tab, WardZero.Engine.Input.Key.UpArrow, WardZero.Engine.Input.Key.LeftArrow, WardZero.Engine.Input.Key.Tab, WardZero.Engine.Input.Key.Tab })
        {
            host.Input.Tap(key);
            host.Step(3);
            var focused = host.Do(() => host.World.UI.Navigation.Focused);
            Assert.NotNull(focused);
            Assert.True(focused!.Transform.IsChildOf(window), $"{key} took the focus to {focused.Name}");
        }
        Assert.Empty(clicked);
        // The clicks beside the window's buttons and the keys must not have closed it; a window
        // that had closed early could not have shielded the menu.
        Assert.True(energy.IsOpen);
    }
}
