/*
 * These tests look at the result screen frame by frame and button by button, using ResultFixture
 * to reach each panel. One follows a second death and checks that nothing from the first result
 * shows through; the other opens each of the three panels and asks whether its visible controls
 * can be clicked.
 */
namespace WardZero.Game.Tests.Results;

/// <summary>What the player sees and can press on the result screen.</summary>
public class ResultScreenLookTests
{
    [Fact]
    public void After_a_continue_the_second_death_shows_its_message_alone_before_its_panel()
    {
        using var f = new ResultFixture();
        f.End(false);
        f.WaitForPanel("TryAgainPanel");
        f.WatchAd("WatchAdContinue");
        f.End(false);
        f.Host.RunUntil(() => f.Shown("FinishWindow") && f.TextOf("ResultText") != "", 4, "the second result's message shows");
        // The check runs in each frame until the panel opens, since leftover cards might flash up
        // briefly. If the panel has not opened after 600 frames, the assertion below the loop
        // fails.
        for (int frame = 0; frame < 600 && !f.Shown("EndPanel"); frame++)
        {
            Assert.False(f.Shown("RewardsRow"), "the first result's reward cards stay hidden under the new message");
            f.Host.Step();
        }
        Assert.True(f.Shown("EndPanel"));
        Assert.False(f.Shown("RewardsRow"));
    }

    /// <summary>
    /// Each row names the panel, whether the chapter is won, and whether a continue must come
    /// first, as EndPanel opens for a death after one.
    /// </summary>
    public static TheoryData<string, bool, bool> Panels => new()
    {
        { "RewardPanel", true, false },   // a win
        { "TryAgainPanel", false, false }, // a first death
        { "EndPanel", false, true },       // a death after a continue
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_visible_button_of_the_result_screen_takes_its_click(string panel, bool won, bool afterContinue)
    {
        // With 100 gems the retry can be paid for, so a lack of gems is not what keeps that button
        // from its click.
        using var f = new ResultFixture(profile: p => p.gems = 100);
        if (afterContinue)
        {
            f.End(false);
            f.WaitForPanel("TryAgainPanel");
            f.WatchAd("WatchAdContinue");
        }
        f.End(won);
        f.WaitForPanel(panel);
        f.Host.StepSeconds(3); // the claim and the other buttons fade in
        // The names of the unreachable controls go into the failure message, so the failing button
        // can be found without a debugger.
        var dead = VisibleControls.Unreachable(f.Host);
        Assert.True(dead.Count == 0, panel + ": " + string.Join(", ", dead));
    }
}
