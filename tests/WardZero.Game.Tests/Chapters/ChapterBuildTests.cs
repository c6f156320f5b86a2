using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Core;
using WardZero.Game.Scenes;

namespace WardZero.Game.Tests.Chapters;

/// <summary>A chapter built over frames behind the loading screen is the chapter built at once.</summary>
public class ChapterBuildTests
{
    public static TheoryData<PlayManager.TutorialType> Kinds => new(Enum.GetValues<PlayManager.TutorialType>());

    private static HeadlessHost Host(int seed)
    {
        var host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false));
        host.Do(() => host.World.Random.Gameplay.Reseed(seed));
        return host;
    }

    /// <summary>Every object of the active scene as its path, in creation order, with its components.</summary>
    private static List<string> Shape(GameWorld w) =>
        [.. w.Objects.AllObjects().Where(go => go.Scene == w.Scenes.Active).Select(go =>
            Path(go.Transform) + " [" + string.Join(',', go.Components.Select(c => c.GetType().Name)) + "]" + (go.ActiveSelf ? "" : " off"))];

    private static string Path(Transform t) => t.Parent is { } p ? Path(p) + "/" + t.GameObject.Name : t.GameObject.Name;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Built_in_the_background_over_several_frames_a_chapter_has_the_objects_of_a_switch_made_at_once(PlayManager.TutorialType kind)
    {
        int index = ChapterTable.Of(kind).SceneIndex;
        using var direct = Host(5);
        direct.Do(() => direct.World.Scenes.LoadSceneNow(index));
        direct.Step(); // its first frame: everything in it starts
        var expected = Shape(direct.World);

        using var stepped = Host(5);
        var op = stepped.Do(() => stepped.World.Scenes.LoadSceneAsync(index));
        op.AllowSceneActivation = false;
        stepped.Step();
        Assert.True(op.Progress < 0.9f, "the build spreads over more than one frame");
        stepped.RunUntil(() => op.Progress >= 0.9f, 5, "the chapter is built");
        Assert.NotEqual(index, stepped.World.Scenes.Active.BuildIndex); // held back until it is allowed
        // Switched in at the start of the next frame, which is then its first.
        stepped.Do(() => op.AllowSceneActivation = true);
        stepped.Step();
        Assert.True(op.IsDone);
        Assert.Equal(index, stepped.World.Scenes.Active.BuildIndex);
        var actual = Shape(stepped.World);
        Assert.Equal(string.Join('\n', expected.Except(actual)), string.Join('\n', actual.Except(expected)));
        Assert.Equal(expected, actual);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_chapter_build_abandoned_half_way_leaves_none_of_its_objects_behind(PlayManager.TutorialType kind)
    {
        using var host = Host(3);
        var w = host.World;
        int countBefore = w.Objects.AllObjects().Count();
        var op = host.Do(() => w.Scenes.LoadSceneAsync(ChapterTable.Of(kind).SceneIndex));
        op.AllowSceneActivation = false;
        host.Step(2);
        Assert.True(w.Objects.AllObjects().Count() > countBefore, "the build has begun");
        // Another switch drops the half-built chapter.
        host.Do(() => w.Scenes.LoadSceneNow(SceneLoader.LoadingSceneName));
        host.Step();
        Assert.All(w.Objects.AllObjects(), go => Assert.True(go.Scene == w.Scenes.Active || go.Scene == w.Scenes.KeptScene, go.Name));
        Assert.False(op.IsDone);
    }
}
