using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Stores;
using WardZero.Game.UI;

namespace WardZero.Game.Menu;

/// <summary>The menu's economy: the multipliers, the store windows and the menu buttons that open them.</summary>
public static class MenuEconomy
{
    public static StoreWindows Build(GameWorld w, Transform root, TopHeaderManager header, ConfirmationSystem confirmation)
    {
        var multipliers = BuildMultipliers(w, header);
        var stores = StoreScreens.Build(w, root, header, confirmation, multipliers);
        var (wheelWindow, wheel) = WheelScreen.Build(root);
        var buttons = MenuButtons(root, stores, wheelWindow, wheel);
        foreach (var win in new[] { stores.Elixirs, stores.Upgrades, stores.Shop, wheelWindow }) win.buttonsFromMainMenu.Add(buttons);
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

    /// <summary>The column of store buttons along the left edge, under the energy bar.</summary>
    private static GameObject MenuButtons(Transform root, StoreWindows stores, StoreWindow wheelWindow, FortuneWheelManager wheel)
    {
        var column = UiKit.Rect(root, "MenuButtons", UiKit.Left, new Vector2(30, -10), new Vector2(210, 420), UiKit.Left);
        (string Name, string Caption, Action Open)[] entries =
        [
            ("WheelButton", "DAILY WHEEL", wheelWindow.MainWindowOpen),
            ("ShopButton", "SHOP", stores.Shop.MainWindowOpen),
            ("UpgradesButton", "UPGRADES", stores.Upgrades.MainWindowOpen),
            ("ElixirsButton", "ELIXIRS", stores.Elixirs.MainWindowOpen),
        ];
        for (int i = 0; i < entries.Length; i++)
        {
            var b = UiKit.Button(column.Transform, entries[i].Name, entries[i].Caption, UiKit.Top, new Vector2(0, -40 - i * 96), new Vector2(210, 80), entries[i].Open, fontSize: UiTheme.SmallSize);
            // The wheel's button glows on and off while a spin waits.
            if (i == 0) wheel.buttonMenuImage = b.GetComponent<Image>();
        }
        return column.GameObject;
    }
}
