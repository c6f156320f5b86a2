using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.UI;
using WardZero.Game.Menu;
using WardZero.Game.Tests.Stores;

namespace WardZero.Game.Tests.Menu;

public class PlayWindowTests
{
    private static void ClickObject(StoreFixture f, GameObject go) => ScreenClicks.ClickObject(f.Host, go);

    [Fact]
    public void The_play_window_opens_on_the_chapters_its_folders_swap_panels_by_click_and_the_closed_one_pulses()
    {
        using var f = new StoreFixture(p => { (p.speed, p.maxHealth, p.luck, p.shieldNumber, p.hintsNumber) = (3, 2, 4, 5, 0); });
        var pw = f.Host.Do(() => PlayWindow.InScene(f.Host.World)!);
        Assert.False(pw.IsOpen);
        Assert.False(f.Shown("ChaptersPanel"));
        Assert.True(f.Shown("MenuButtons"));

        GameStart.OpenPlayWindow(f.Host);
        Assert.True(pw.IsOpen);
        Assert.True(f.Shown("ChaptersPanel"));
        Assert.False(f.Shown("MenuButtons")); // the menu's buttons hide while the window is open
        Assert.Equal(pw.chaptersFolder, pw.activeFolder);
        Assert.Equal(("3", "2", "4", "5", "0"), (pw.speedText!.Value, pw.maxHealthText!.Value, pw.luckText!.Value, pw.shieldText!.Value, pw.hintsText!.Value));
        f.Host.StepSeconds(4.6); // the closed folder starts to pulse after its delay
        Assert.True(pw.IsPulsing(pw.journeyFolder!));

        ClickObject(f, pw.journeyFolder!);
        Assert.Equal(pw.journeyFolder, pw.activeFolder);
        Assert.True(f.Shown("JourneyPanel"));
        Assert.False(f.Shown("ChaptersPanel"));
        ClickObject(f, pw.journeyFolder!); // the open folder cannot be clicked again
        Assert.Equal(pw.journeyFolder, pw.activeFolder);
        ClickObject(f, pw.chaptersFolder!);
        Assert.True(f.Shown("ChaptersPanel"));
        Assert.False(f.Shown("JourneyPanel"));

        // Closed with a difficulty choice open, the window comes back on the card gallery.
        f.Host.Do(() => pw.playManager!.OnGalleryItemClicked(0));
        Assert.True(pw.playManager!.inGameplay);
        f.Host.Do(pw.MainWindowClose);
        f.Host.StepSeconds(1.5); // the camera turns back to the room before the menu's buttons show
        Assert.False(pw.IsOpen);
        Assert.True(f.Shown("MenuButtons"));
        Assert.False(f.Shown("GameplayPanel"));
        GameStart.OpenPlayWindow(f.Host);
        Assert.True(f.Shown("ChaptersPanel"));
        Assert.False(pw.playManager.inGameplay);
        f.Click("PlayClose");
        Assert.False(pw.IsOpen);
    }
}
