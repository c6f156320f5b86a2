using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Stores;
using WardZero.Game.UI;

namespace WardZero.Game.Menu;

/// <summary>The menu's economy and play window: the multipliers, the store windows, the wheel, the play window and the menu buttons that open them.</summary>
public static class MenuEconomy
{
    public static StoreWindows Build(GameWorld w, Transform root, TopHeaderManager header, ConfirmationSystem confirmation)
    {
        var multipliers = BuildMultipliers(w, header);
        var stores = StoreScreens.Build(w, root, header, confirmation, multipliers);
        var (wheelWindow, wheel) = WheelScreen.Build(root);
        var pm = w.Objects.FindFirst<PlayManager>(includeInactive: true)!;
        var play = PlayScreen.Build(w, root, pm, header);
        var buttons = MenuButtons(root, stores, wheelWindow, wheel, play);
        foreach (var win in new[] { stores.Elixirs, stores.Upgrades, stores.Shop, wheelWindow }) win.buttonsFromMainMenu.Add(buttons);
        play.buttonsFromMainMenu.Add(buttons);
        return stores;
    }

    private static MultiplierTimerManager BuildMultipliers(GameWorld w, TopHeaderManager header)
    {
        var m = w.Objects.Create("MultiplierTimerManager").AddComponent<MultiplierTimerManager>();
        m.topHeaderManager = header;
        m.multipliers[0].timerText = header.xpTimerText;
        m.multipliers[2].timerText = header.elixirTimerText;
        return m;
    }

    /// <summary>
    /// The column of store buttons along the left edge, hung from the top just under the energy bar
    /// (which ends 235 units down), so a short wide window (21:9) does not push it up into the bar.
    /// </summary>
    private static GameObject MenuButtons(Transform root, StoreWindows stores, StoreWindow wheelWindow, FortuneWheelManager wheel, PlayWindow play)
    {
        var column = UiKit.Rect(root, "MenuButtons", UiKit.TopLeft, new Vector2(30, -260), new Vector2(210, 520), UiKit.TopLeft);
        (string Name, string Caption, Action Open)[] entries =
        [
            ("PlayMenuButton", "PLAY", play.RequestOpen),
            ("WheelButton", "DAILY WHEEL", wheelWindow.MainWindowOpen),
            ("ShopButton", "SHOP", stores.Shop.MainWindowOpen),
            ("UpgradesButton", "UPGRADES", stores.Upgrades.MainWindowOpen),
            ("ElixirsButton", "ELIXIRS", stores.Elixirs.MainWindowOpen),
        ];
        for (int i = 0; i < entries.Length; i++)
        {
            var b = UiKit.Button(column.Transform, entries[i].Name, entries[i].Caption, UiKit.Top, new Vector2(0, -40 - i * 96), new Vector2(210, 80), entries[i].Open, fontSize: UiTheme.SmallSize);
            if (i == 0) b.GetComponent<Image>()!.Color = UiTheme.ButtonWarm;
            if (i == 0) b.StartsFocus();
            // The wheel's button glows on and off while a spin waits.
            if (i == 1) wheel.buttonMenuImage = b.GetComponent<Image>();
        }
        return column.GameObject;
    }
}
