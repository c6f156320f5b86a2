using System.Collections;
using WardZero.Engine.Core;
using WardZero.Engine.Timing;
using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Scenes;
using WardZero.Game.Stores;

namespace WardZero.Game.Menu;

/// <summary>
/// Developer scenes that open the menu with one of its economy windows up, for looking at them in
/// the window: Dev_Shop, Dev_Boosts, Dev_Upgrades, Dev_Abilities, Dev_Elixirs, Dev_Convert,
/// Dev_Purchase (a purchase mid-animation), Dev_Wheel, Dev_WheelSpin (a free spin starts), Dev_Multiplier (the header counting
/// down two multipliers), Dev_Play and Dev_PlayJourney (the play window on each folder). They lend the player a well-stocked profile and put the
/// stored one back when the scene ends. Dev_PurchaseLoop is different: it keeps buying through the
/// stores' own buttons until the process is stopped and keeps what it did; it is for the test that
/// kills a run during purchases, so run it only with --data-dir pointing at a scratch folder.
/// </summary>
public static class EconomyPreview
{
    public const int FirstIndex = 70;

    public static readonly string[] Names = ["Dev_Shop", "Dev_Boosts", "Dev_Upgrades", "Dev_Abilities", "Dev_Elixirs", "Dev_Convert", "Dev_Purchase", "Dev_PurchaseLoop", "Dev_Wheel", "Dev_WheelSpin", "Dev_Multiplier", "Dev_Play", "Dev_PlayJourney"];

    public static void Register(GameWorld world)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            string name = Names[i];
            world.Scenes.Register(FirstIndex + i, name, _ =>
            {
                bool loop = name == "Dev_PurchaseLoop";
                if (StatsManager.Instance is null) world.Objects.Create("StatsManager").AddComponent<StatsManager>();
                var driverGo = world.Objects.Create("EconomyPreview");
                if (loop) driverGo.AddComponent<PurchaseLoop>();
                else driverGo.AddComponent<Lender>().scene = name;
                MenuScene.Build(world);
                if (!loop) driverGo.AddComponent<Opener>().scene = name;
            });
        }
    }

    /// <summary>A well-stocked profile for looking at the stores.</summary>
    public static void Stock(PlayerStats p)
    {
        p.coins = Math.Max(p.coins, 2400);
        p.gems = Math.Max(p.gems, 45);
        p.skill = Math.Max(p.skill, 3);
        p.redElixir = Math.Max(p.redElixir, 140);
        p.greenElixir = Math.Max(p.greenElixir, 120);
        p.blueElixir = Math.Max(p.blueElixir, 105);
        p.yellowElixir = Math.Max(p.yellowElixir, 62);
        p.speed = Math.Max(p.speed, 3);
        p.timeUpgrade = Math.Max(p.timeUpgrade, 2);
        p.hintsUpgrade = 5;
    }

    /// <summary>Lends the stocked profile before the menu wakes and puts the stored one back at the end.</summary>
    private sealed class Lender : Behaviour
    {
        public string scene = "";
        private string? stored;
        private bool noted;

        protected override void Awake()
        {
            var prefs = World.Preferences;
            stored = prefs.HasKey(PrefKeys.PlayerStats) ? prefs.GetString(PrefKeys.PlayerStats, "") : null;
            noted = true;
            var p = StatsManager.Instance!.playerStats;
            Stock(p);
            p.lastWheelSpinDate = "";
            p.adSpin = 0;
            if (scene == "Dev_Multiplier")
            {
                // Nine and a half minutes of double XP left, and double elixirs for a while.
                p.doubleXP15min = 1;
                p.xpMultiplierEndTicks = World.Time.LocalNow.AddMinutes(9.5).Ticks;
                p.doubleElixir15min = 1;
                p.elixirMultiplierEndTicks = World.Time.LocalNow.AddMinutes(3.25).Ticks;
            }
        }

        protected override void Start()
        {
            // The lent profile is the one everybody reads from now on, even if the scene's Awake order differs.
            if (scene == "Dev_Multiplier") WardZero.Game.Progression.MultiplierTimerManager.InScene(World)?.Reload();
        }

        // The stored profile goes back when the scene ends and when the game quits in it.
        protected override void OnApplicationQuit() => PutBack();

        protected override void OnDestroy() => PutBack();

        private void PutBack()
        {
            if (!noted) return;
            noted = false;
            var prefs = World.Preferences;
            if (stored is null) prefs.DeleteKey(PrefKeys.PlayerStats);
            else prefs.SetString(PrefKeys.PlayerStats, stored);
            prefs.Save();
            StatsManager.Instance?.LoadPlayerStats();
        }
    }

    private sealed class Opener : Behaviour
    {
        public string scene = "";

        protected override void Start() => StartCoroutine(Open());

        private IEnumerator Open()
        {
            yield return null;
            var w = World;
            var windows = w.Objects.FindAll<StoreWindow>(includeInactive: true).ToDictionary(s => s.GameObject.Name);
            switch (scene)
            {
                case "Dev_Shop": windows["ShopWindow"].MainWindowOpen(); windows["ShopWindow"].SetActivePanel(1); break;
                case "Dev_Boosts": windows["ShopWindow"].MainWindowOpen(); windows["ShopWindow"].SetActivePanel(2); break;
                case "Dev_Upgrades": windows["UpgradeWindow"].MainWindowOpen(); break;
                case "Dev_Abilities": windows["ShopWindow"].MainWindowOpen(); break;
                case "Dev_Elixirs": windows["ElixirWindow"].MainWindowOpen(); break;
                case "Dev_Convert":
                    windows["ElixirWindow"].MainWindowOpen();
                    windows["ElixirWindow"].SetActivePanel(1);
                    var conv = w.Objects.FindFirst<ElixirConvertSystem>()!;
                    conv.SelectSource(0);
                    conv.SelectTarget(3);
                    break;
                case "Dev_Wheel": windows["WheelWindow"].MainWindowOpen(); break;
                case "Dev_Play": PlayWindow.InScene(w)?.RequestOpen(); break; // the camera turns to the door first
                case "Dev_PlayJourney":
                    var play = PlayWindow.InScene(w)!;
                    play.RequestOpen();
                    while (!play.IsOpen) yield return null;
                    yield return null;
                    play.OnFolderClicked(play.journeyFolder!, play.journeyPanel);
                    break;
                case "Dev_WheelSpin":
                    windows["WheelWindow"].MainWindowOpen();
                    yield return new WaitForSecondsRealtime(0.4f);
                    WardZero.Game.Progression.FortuneWheelManager.InScene(w)?.TurnWheel();
                    break;
                case "Dev_Purchase":
                    PlayerProgress.Of(w).AddElixir(Elixir.Yellow, 100);
                    windows["ElixirWindow"].MainWindowOpen();
                    yield return new WaitForSecondsRealtime(0.5f);
                    var mix = w.Objects.FindFirst<ElixirMixSystem>()!;
                    mix.PurchaseItem();
                    yield return new WaitForSecondsRealtime(0.6f);
                    w.Objects.FindFirst<ConfirmationSystem>(includeInactive: true)!.yesButton!.OnClick.Invoke();
                    break;
            }
        }
    }

    /// <summary>
    /// Buys without end, each through its button and the dialog's yes: a Shield charge, a mix, a
    /// red-to-green conversion, a Speed level, and a skill reset from the shop when Speed is full.
    /// </summary>
    private sealed class PurchaseLoop : Behaviour
    {
        private int step;

        protected override void Awake()
        {
            var p = StatsManager.Instance!.playerStats;
            if (p.coins == 0)
            {
                // First run in this folder: the stock the test's sums start from.
                p.coins = 50_000_000;
                p.gems = 1_000_000;
                p.skill = 100;
                p.redElixir = p.greenElixir = p.blueElixir = p.yellowElixir = 10_000_000;
                StatsManager.Instance.SavePlayerStats();
            }
        }

        protected override void Update()
        {
            var w = World;
            var yes = w.Objects.FindFirst<ConfirmationSystem>(includeInactive: true);
            if (yes is null) return;
            if (yes.IsOpen)
            {
                yes.yesButton!.OnClick.Invoke();
                return;
            }
            var p = StatsManager.Instance!.playerStats;
            switch (step++ % 5)
            {
                case 0:
                    w.Objects.FindFirst<AbilitiesStoreSystem>(includeInactive: true)?.ShowConfirmation(0);
                    break;
                case 1:
                    if (w.Objects.FindFirst<ElixirMixSystem>(includeInactive: true) is { isAnimating: false } mix) mix.PurchaseItem();
                    break;
                case 2:
                    if (w.Objects.FindFirst<ElixirConvertSystem>(includeInactive: true) is { isConverting: false } conv)
                    {
                        conv.SelectSource(0);
                        conv.SelectTarget(1);
                        conv.ShowConversionConfirmation();
                    }
                    break;
                case 3:
                    w.Objects.FindFirst<SkillUpgradeSystem>(includeInactive: true)?.ShowConfirmation(0);
                    break;
                default:
                    if (p.speed >= 5 && ShopSystem.InScene(w) is { isProcessingPurchase: false } shop)
                    {
                        int reset = shop.shopItems.FindIndex(i => i.itemId == ShopRules.SkillReset && i.currencyType == CurrencyType.Gems);
                        shop.PurchaseItem(reset);
                    }
                    break;
            }
        }
    }
}
