using System.Collections;
using WardZero.Engine.Core;
using WardZero.Engine.Timing;
using WardZero.Game.Progression;
using WardZero.Game.Scenes;
using WardZero.Game.UI;

namespace WardZero.Game.Core;

/// <summary>
/// Developer scenes that open the result screen over a bare room, for looking at it in the window
/// (--scene Dev_ResultWin, Dev_ResultTry, Dev_ResultEnd, Dev_AdBreak). Every button works, so a
/// claim shows the header counting and levelling up; the stored profile is put back as it was
/// when the scene ends, so looking at the screen never changes the player's progress.
/// </summary>
public static class ResultScreenPreview
{
    public const int FirstIndex = 90;

    public enum Mode { Win, Try, End, AdBreak }

    public static void Register(GameWorld world)
    {
        string[] names = ["Dev_ResultWin", "Dev_ResultTry", "Dev_ResultEnd", "Dev_AdBreak"];
        for (int i = 0; i < names.Length; i++)
        {
            var mode = (Mode)i;
            string name = names[i];
            world.Scenes.Register(FirstIndex + i, name, _ =>
            {
                WardSet.BareRoom(world, name);
                var canvas = UiKit.Canvas(world, "ChapterCanvas", 100);
                var m = ResultScreen.Build(world, canvas.Transform, new ResultScreenConfig { Chapter = PlayManager.TutorialType.Operacija, ChapterTitle = "OPERACIJA", NextChapterTitle = "RUNNER" });
                var driver = m.GameObject.AddComponent<PreviewDriver>();
                driver.mode = mode;
            });
        }
    }

    private sealed class PreviewDriver : Behaviour
    {
        public Mode mode;
        private string? storedProfile;
        private bool noted;

        protected override void Start()
        {
            // The stored profile as it is now, to be put back when the scene ends.
            var prefs = World.Preferences;
            storedProfile = prefs.HasKey(PrefKeys.PlayerStats) ? prefs.GetString(PrefKeys.PlayerStats, "") : null;
            noted = true;
            StartCoroutine(Run());
        }

        protected override void OnDestroy()
        {
            if (!noted) return;
            var prefs = World.Preferences;
            if (storedProfile is null) prefs.DeleteKey(PrefKeys.PlayerStats);
            else prefs.SetString(PrefKeys.PlayerStats, storedProfile);
            prefs.Save();
            StatsManager.Instance?.LoadPlayerStats();
        }

        private IEnumerator Run()
        {
            if (AdManager.Instance is null) World.Objects.Create("Ads").AddComponent<AdManager>().InitializeAds();
            yield return null;
            var m = GetComponent<GameResultManager>()!;
            // Enough experience that a claim fills the bar and levels up (twice when doubled).
            var p = StatsManager.Instance?.playerStats;
            int level = p?.playerLvl ?? 1, xp = p?.xp ?? 0;
            int toNext = Math.Max(0, TopHeaderManager.CalculateXPRequired(level + 1) - xp);
            int win = toNext + TopHeaderManager.CalculateXPRequired(level + 2) / 3;
            (m.xpRewardGive, m.elixirReward, m.coinsReward) = (win, 12, 340);
            (m.xpRewardGiveLost, m.elixirRewardLost, m.coinsRewardLost) = (GameResultManager.LossOf(win), 2, 68);
            if (mode == Mode.AdBreak)
            {
                HouseAdBreak.Open(World, 5f, _ => { });
                yield break;
            }
            if (mode == Mode.End) m.ShowResultEnd();
            else m.HandleGameEnd(mode == Mode.Win);
            // Skip the message so the panels show in a short run.
            yield return new WaitForSecondsRealtime(0.1f);
        }
    }
}
