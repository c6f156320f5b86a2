/*
 * Checks the play window's layout at four screen shapes, first by geometry and then by what a
 * click would reach. The one test starts the game cold, resizes the screen, opens the window and
 * measures its canvas boxes, then projects the two folders, which stand in the 3D scene, to screen
 * points. It ends by clicking the journey folder and looking for its panel. Frames are stepped
 * after the resize and after the opening click, so the measurements see the settled window.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.UI;
using WardZero.Game.Menu;

namespace WardZero.Game.Tests.Menu;

/// <summary>The play window from a cold start, in windows from 5:4 to 21:9.</summary>
public class PlayLayoutTests
{
    // The window's pieces that must all be in sight and apart from each other.
    private static readonly string[] Pieces =
    [
        "PlayWindow/ChaptersFolderLabel", "PlayWindow/JourneyFolderLabel", "PlayWindow/SidePanel", "PlayWindow/PlayClose",
        "ChaptersPanel/PreviousItem", "ChaptersPanel/NextItem", "ChaptersPanel/InfoPanel", "ChaptersPanel/JourneyButton",
    ];

    [Theory]
    [InlineData(1280, 1024)] // 5:4
    [InlineData(1024, 768)]  // 4:3
    [InlineData(1280, 720)]  // 16:9
    [InlineData(2560, 1080)] // 21:9
    public void Both_folders_show_uncovered_and_the_journey_folder_opens_by_a_click(int width, int height)
    {
        using var host = GameStart.ColdStartToMenu();
        host.Input.SetScreenSize(width, height);
        host.Step(2);
        host.ClickElement("PlayMenuButton");
        host.StepSeconds(1);
        var window = host.Do(() => PlayWindow.InScene(host.World)!);

        var boxes = host.Do(() =>
        {
            // Layout is forced before the boxes are read, so they match the current screen size
            // and not an earlier pass.
            host.World.UI.UpdateLayout();
            return Pieces.Select(n => (Name: n, Box: ScreenBoxes.Box(host.World.Objects.Find("Canvas/" + n)!))).ToList();
        });
        foreach (var (name, b) in boxes)
        {
            Assert.True(b.Min.X >= 0 && b.Min.Y >= 0 && b.Max.X <= width && b.Max.Y <= height, $"{name} runs out of the {width}x{height} window: {b}");
        }
        // Starting j past i compares each pair once and no piece with itself: eight pieces give 28
        // comparisons.
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++) Assert.False(ScreenBoxes.Overlap(boxes[i].Box, boxes[j].Box), $"{boxes[i].Name} and {boxes[j].Name} overlap at {width}x{height}");
        }

        foreach (var folder in new[] { window.chaptersFolder!, window.journeyFolder! })
        {
            // Before the live camera, about a metre out, as it is drawn.
            float depth = host.Do(() => ScreenMath.WorldToScreenPoint(host.World.Rendering.Brain.LiveCamera!, folder.Transform.Position, host.World.UI.ScreenSize).Z);
            Assert.InRange(depth, 0.8f, 1.2f);
            var at = ScreenClicks.WhereSeen(host, folder);
            Assert.True(at.X > 0 && at.X < width && at.Y > 0 && at.Y < height, $"{folder.Name} is out of sight at {at} in {width}x{height}");
            // A null hit means no interface graphic lies over the folder's point, so the click
            // below can go through to the scene.
            var cover = host.Do(() => host.World.UI.RaycastUI(at)?.Graphic?.GameObject);
            Assert.True(cover is null, $"{folder.Name} lies under {(cover is null ? "" : VisibleControls.PathOf(cover))} at {width}x{height}");
        }

        ScreenClicks.ClickObject(host, window.journeyFolder!);
        Assert.Equal(window.journeyFolder, window.activeFolder);
        Assert.True(window.journeyPanel!.ActiveInHierarchy);
    }
}
