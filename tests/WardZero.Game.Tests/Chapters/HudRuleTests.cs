/*
 * Follows the HUD of each chapter through one death and one continue by advert. ChapterPlay brings
 * the chapter to the point of control, a damage zone causes the death, and ChapterSession tells
 * when each stage is reached. ChapterHud.Pieces is read at each stage, so a piece still visible
 * after the catch fails the test.
 */
using WardZero.Engine.Core;
using WardZero.Game.Chapters.Common;
using Kind = WardZero.Game.Core.PlayManager.TutorialType;

namespace WardZero.Game.Tests.Chapters;

/// <summary>The chapter HUD leaves from the moment a death starts and comes back with the advert's continue, in every chapter.</summary>
public class HudRuleTests
{
    [Theory]
    [InlineData(Kind.Operacija)]
    [InlineData(Kind.Runner)]
    [InlineData(Kind.Lift)]
    [InlineData(Kind.Takeshi)]
    public void A_death_clears_every_HUD_piece_until_the_advert_continue_brings_them_back(Kind kind)
    {
        using var play = new ChapterPlay(kind, s => s.maxHealth = 0, quickAdverts: true);
        var host = play.Host;
        play.Start();
        var hud = host.Do(() => ChapterHud.Of(play.World))!;
        var pause = host.Do(() => play.World.Objects.Find(PauseManager.PauseButtonName))!;
        var abilities = play.Abilities.GameObject;
        // Both pieces must be registered, or the later checks for an empty list would pass without
        // watching them.
        Assert.Contains(pause, hud.Pieces);
        Assert.Contains(abilities, hud.Pieces);
        Assert.True(host.Do(() => ChapterHud.Visible(pause) && ChapterHud.Visible(abilities)));

        play.StandInDamage();
        var session = ChapterSession.Of(play.World)!;
        host.RunUntil(() => session.State == ChapterRunState.Caught, 40, "the death");
        // The zone has to go before the continue, or the player would come back inside it and be
        // hurt again.
        host.Do(() => { if (play.World.Objects.Find("TestDamage") is { } zone) play.World.Objects.Destroy(zone); });
        Assert.Empty(Shown(host, hud));
        host.RunUntil(() => GameStart.Shown(host, "TryAgainPanel"), 25, "the try-again panel");
        // Checked a second time because the panel opens later than the catch, and no piece may
        // return in between.
        Assert.Empty(Shown(host, hud));

        GameStart.ContinueByAdvert(host);
        // Either state will do, since the run may already have moved on from Continuing to Playing
        // when it is looked at.
        host.RunUntil(() => session.State is ChapterRunState.Continuing or ChapterRunState.Playing, 6, "the continue");
        host.RunUntil(() => host.Do(() => ChapterHud.Visible(pause) && ChapterHud.Visible(abilities)), 3, "the HUD comes back");
    }

    /// <summary>
    /// Names are returned instead of objects so that a failed check prints which pieces stayed.
    /// </summary>
    private static List<string> Shown(WardZero.Engine.Hosting.HeadlessHost host, ChapterHud hud) =>
        host.Do(() => hud.Pieces.Where(ChapterHud.Visible).Select(p => p.Name).ToList());
}
