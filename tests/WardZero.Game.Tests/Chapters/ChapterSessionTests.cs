/*
 * Pins down which moves a chapter's run accepts and how its launch values are cleaned up. Begin,
 * Die, Continue, Win and Lose each return whether the move was taken, and StateChanged reports the
 * old and new state of a move that was. The script test plays rows of such moves on a new session
 * and checks the answers, the last state and the events together. The other tests cover when a run
 * counts as running and what Checked makes of values out of range.
 */
using WardZero.Game.Chapters.Common;
using WardZero.Game.Core;

namespace WardZero.Game.Tests.Chapters;

public class ChapterSessionTests
{
    private static ChapterSession New() => new(PlayManager.TutorialType.Operacija, new ChapterLaunch(2, 200, 70, 3, false));

    /// <summary>A script of moves ("begin", "die", "die final", "continue", "win", "lose"), what each returns, and where the run ends.</summary>
    [Theory]
    [InlineData("begin win", "TT", ChapterRunState.Won)]
    [InlineData("begin die continue begin win", "TTTTT", ChapterRunState.Won)]
    [InlineData("begin die continue begin die lose", "TTTTTT", ChapterRunState.Lost)]
    [InlineData("begin die continue begin die continue", "TTTTTF", ChapterRunState.Dying)] // one continue per run
    [InlineData("begin die die", "TTF", ChapterRunState.Caught)]          // a second catch before the continue is ignored
    [InlineData("begin die win", "TTF", ChapterRunState.Caught)]          // no win from the floor
    [InlineData("begin die final win continue", "TTFF", ChapterRunState.Dying)]
    [InlineData("begin win die lose", "TTFF", ChapterRunState.Won)]       // a won run stays won
    [InlineData("begin die lose", "TTT", ChapterRunState.Lost)]           // giving up a first death
    [InlineData("continue begin", "FT", ChapterRunState.Playing)]
    public void The_run_state_takes_only_moves_that_make_sense(string script, string accepted, ChapterRunState end)
    {
        var s = New();
        var heard = new List<(ChapterRunState, ChapterRunState)>();
        s.StateChanged += (a, b) => heard.Add((a, b));
        // "die final" is folded into one word first, because the split on spaces would make two
        // moves of it. "begin die final win continue" becomes begin, final, win, continue: four
        // moves for the four letters of "TTFF".
        var moves = script.Replace("die final", "final").Split(' ');
        var results = "";
        foreach (var m in moves)
        {
            bool ok = m switch
            {
                "begin" => s.Begin(),
                "die" => s.Die(),
                "final" => s.Die(final: true),
                "continue" => s.Continue(),
                "win" => s.Win(),
                "lose" => s.Lose(),
                _ => throw new ArgumentException(m),
            };
            results += ok ? "T" : "F";
        }
        Assert.Equal(accepted, results);
        Assert.Equal(end, s.State);
        // One event is expected for each accepted move: "begin die win" gives "TTF", so two
        // events.
        Assert.Equal(results.Count(c => c == 'T'), heard.Count); // refused moves are silent
        // The events must form a chain, each starting in the state the one before ended in, so a
        // listener that follows them never misses a step.
        for (int i = 1; i < heard.Count; i++) Assert.Equal(heard[i - 1].Item2, heard[i].Item1);
    }

    [Fact]
    public void Only_intro_and_play_let_the_chapter_run()
    {
        var s = New();
        // A new session already counts as running, before Begin is called: this is the intro.
        Assert.True(s.IsRunning);
        s.Begin();
        Assert.True(s.IsRunning);
        s.Die();
        Assert.False(s.IsRunning);
        s.Continue();
        Assert.False(s.IsRunning); // the chapter waits for its controls to come back
        s.Begin();
        Assert.True(s.IsRunning);
        s.Win();
        Assert.True(s.IsOver);
    }

    /// <summary>
    /// A difficulty out of range becomes 1, not the nearest bound: both 0 and 7 end as 1. Negative
    /// rewards become 0. The one xp value is passed as all three rewards, so each of them is
    /// checked against the same limit.
    /// </summary>
    [Theory]
    [InlineData(3, 120, true, 3, 120, true)]
    [InlineData(0, -5, false, 1, 0, false)]
    [InlineData(7, int.MinValue, false, 1, 0, false)]
    public void A_launch_is_made_safe_before_anyone_reads_it(int difficulty, int xp, bool journey, int safeDifficulty, int safeXp, bool safeJourney)
    {
        var l = new ChapterLaunch(difficulty, xp, xp, xp, journey).Checked();
        Assert.Equal((safeDifficulty, safeXp, safeXp, safeXp, safeJourney), (l.Difficulty, l.XpReward, l.CoinsReward, l.ElixirReward, l.IsJourney));
    }
}
