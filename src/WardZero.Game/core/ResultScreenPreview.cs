using System.Collections;
using WardZero.Engine.Core;
using WardZero.Engine.Timing;
using WardZero.Game.Progression;
using WardZero.Game.Scenes;
using WardZero.Game.UI;

namespace WardZero.Game.Core;

/// <summary>
/// Developer scenes that open the result screen over a bare room, for looking at it in the window
/// (--scene Dev_ResultWin, Dev_ResultTry, Dev_ResultEnd, Dev_AdBreak). They read the profile but
/// never write it: the screen is opened for a chapter-less scene and nothing is claimed.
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
                var m = ResultScreen.Build(world, canvas.Transform, new ResultScreenConfig { NextChapterTitle = "RUNNER" });
                var driver = m.GameObject.AddComponent<PreviewDriver>();
                driver.mode = mode;
            });
        }
    }

    private sealed class PreviewDriver : Behaviour
    {
        public Mode mode;

        protected override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            if (AdManager.Instance is null) World.Objects.Create("Ads").AddComponent<AdManager>().InitializeAds();
            yield return null;
            var m = GetComponent<GameResultManager>()!;
            (m.xpRewardGive, m.elixirReward, m.coinsReward) = (1250, 12, 340);
            (m.xpRewardGiveLost, m.elixirRewardLost, m.coinsRewardLost) = (250, 2, 68);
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
