/*
 * Checks that the chapter table, the TutorialType enum and the scene build list agree, and that a
 * launch reaches the chapter it is meant for. The first two tests need no host, as they read only
 * the table and a plain PlayerStats. The last uses a bare host for its preferences, which serve as
 * the fallback when no launch was handed over.
 */
using WardZero.Engine.Hosting;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Core;
using WardZero.Game.Scenes;

namespace WardZero.Game.Tests.Chapters;

public class ChapterTableTests
{
    [Fact]
    public void Every_kind_has_one_chapter_at_its_scene_in_the_build_list()
    {
        var kinds = Enum.GetValues<PlayManager.TutorialType>();
        // Equal counts, together with the lookup of each kind below, rule out a spare or doubled
        // entry.
        Assert.Equal(kinds.Length, ChapterTable.All.Count);
        foreach (var kind in kinds)
        {
            var c = ChapterTable.Of(kind);
            // The scene index is the enum value plus a fixed offset, so reordering the enum or the
            // build list alone breaks the match.
            Assert.Equal((int)kind + SceneLoader.FirstChapterSceneIndex, c.SceneIndex);
            Assert.Equal(c.SceneName, GameScenes.Names[c.SceneIndex]);
            Assert.Same(c, ChapterTable.AtScene(c.SceneIndex));
            Assert.True(c.Instructions.Count > 0 && c.Title.Length > 0);
        }
        Assert.Equal(kinds.Length, ChapterTable.All.Select(c => c.Elixir).Distinct().Count());
        // A value outside the enum gives null from Find, as does a scene that is no chapter from
        // AtScene.
        Assert.Null(ChapterTable.Find((PlayManager.TutorialType)(-1)));
        Assert.Null(ChapterTable.AtScene(SceneLoader.MenuSceneIndex));
    }

    [Fact]
    public void Each_chapter_remembers_being_played_in_its_own_flag()
    {
        foreach (var c in ChapterTable.All)
        {
            var s = new PlayerStats();
            c.SetTutorialFlag(s, 1);
            // If two chapters shared a flag, this list would hold both of them.
            Assert.Equal([c], ChapterTable.All.Where(other => other.WasPlayed(s)));
        }
    }

    [Fact]
    public void A_launch_handed_over_is_what_the_chapter_reads_and_the_keys_are_written_too()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        w.Preferences.SetInt(PrefKeys.Difficulty, 3);
        Assert.Equal(3, ChapterLaunch.Current(w).Difficulty); // opened without a launch: the stored keys
        // The coins of -70 are cleaned on the way in: 0 is what both the launch and the stored key
        // show afterwards, and the journey flag is stored as 1.
        ChapterLaunch.Hand(w, new ChapterLaunch(2, 200, -70, 3, true));
        Assert.Equal(new ChapterLaunch(2, 200, 0, 3, true), ChapterLaunch.Current(w));
        var p = w.Preferences;
        Assert.Equal((2, 200, 0, 3, 1), (p.GetInt(PrefKeys.Difficulty), p.GetInt(PrefKeys.XpReward), p.GetInt(PrefKeys.CoinsReward), p.GetInt(PrefKeys.ElixirReward), p.GetInt(PrefKeys.IsItJourney)));
    }
}
