using WardZero.Engine.Hosting;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Takeshi;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.Scenes;

namespace WardZero.Game.Tests.Takeshi;

public class TakeshiRewardTests
{
    /// <summary>
    /// The maze as the chapter builds it, its reward draw made certain: the trolley the reward stands
    /// on must be cut out of her navigation, or she walks through it.
    /// </summary>
    [Theory]
    [InlineData(1, 7)]
    [InlineData(2, 99)]
    [InlineData(3, 1234)]
    public void The_trolley_of_the_reward_blocks_her_navigation(int difficulty, int seed)
    {
        using var host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false), seed: seed);
        host.World.Preferences.SetInt(PrefKeys.Difficulty, difficulty);
        host.Do(() =>
        {
            host.World.Scenes.LoadSceneNow(TakeshiScene.BuildIndex);
            host.World.Objects.FindFirst<PaperSpawn>()!.luckChances = [1f, 1f, 1f, 1f, 1f];
        });
        host.Step(3);
        var reward = host.World.Objects.FindFirst<PaperSpawn>()!.PlacedReward;
        Assert.NotNull(reward);
        var trolley = reward!.GetComponent<RewardStand>()!.trolley;
        Assert.NotNull(trolley);
        var at = trolley!.Transform.Position;
        bool open = host.Do(() => host.World.Navigation.SamplePosition(at, out _, 0.3f));
        Assert.False(open, $"her navigation runs under the trolley at {at}");
    }
}
