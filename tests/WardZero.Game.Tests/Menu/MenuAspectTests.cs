/*
 * Measures the main menu's controls at four window shapes and checks them against the window
 * edges, the header and one another. MenuFlowTests opens the menu, the host is resized, and
 * ScreenBoxes turns the objects into screen rectangles for plain comparisons.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.UI;

namespace WardZero.Game.Tests.Menu;

/// <summary>The main menu laid out in windows from 5:4 to 21:9: every control inside, none over another.</summary>
public class MenuAspectTests
{
    // The menu's own controls and panels on its first screen (the header has its own layout test).
    private static readonly string[] Controls =
    [
        "EnergyPanel", "MenuButtons/PlayMenuButton", "MenuButtons/WheelButton", "MenuButtons/ShopButton",
        "MenuButtons/UpgradesButton", "MenuButtons/ElixirsButton", "OptionsButton", "DocumentsButton", "NameButton",
    ];

    [Theory]
    [InlineData(1280, 1024)] // 5:4
    [InlineData(1024, 768)]  // 4:3
    [InlineData(1280, 720)]  // 16:9
    [InlineData(2560, 1080)] // 21:9
    public void The_menu_controls_stay_inside_the_window_and_apart(int width, int height)
    {
        var (host, _) = MenuFlowTests.OpenMenu();
        using var _h = host;
        // The play window is closed first, so that the menu's first screen is what gets measured.
        host.Do(() => WardZero.Game.Menu.PlayWindow.InScene(host.World)!.MainWindowClose());
        host.Input.SetScreenSize(width, height);
        host.Step(3);
        var boxes = host.Do(() =>
        {
            // The layout is brought up to date before measuring, so the boxes belong to the new
            // window size.
            host.World.UI.UpdateLayout();
            var header = ScreenBoxes.Box(host.World.Objects.Find("Canvas/TopHeader")!);
            var all = Controls.Select(n => (Name: n, Box: ScreenBoxes.Box(host.World.Objects.Find("Canvas/" + n) ?? throw new InvalidOperationException($"no {n} in the menu")))).ToList();
            return (header, all);
        });
        foreach (var (name, b) in boxes.all)
        {
            Assert.True(b.Min.X >= 0 && b.Min.Y >= 0 && b.Max.X <= width && b.Max.Y <= height, $"{name} runs out of the {width}x{height} window: {b}");
            // Screen height grows downwards, so the header's Max.Y is its lower edge and a control
            // must start at or below it.
            Assert.True(b.Min.Y >= boxes.header.Max.Y, $"{name} reaches under the header at {width}x{height}");
        }
        for (int i = 0; i < boxes.all.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no control with itself: 36 pairs for
            // nine controls.
            for (int j = i + 1; j < boxes.all.Count; j++)
            {
                var (a, b) = (boxes.all[i], boxes.all[j]);
                Assert.False(ScreenBoxes.Overlap(a.Box, b.Box), $"{a.Name} and {b.Name} overlap at {width}x{height}");
            }
        }
    }
}
