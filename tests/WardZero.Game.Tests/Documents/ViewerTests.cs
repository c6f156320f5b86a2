using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.Scenes;

namespace WardZero.Game.Tests.Documents;

public class ViewerTests
{
    /// <summary>The real menu, first start (the welcome page is granted), with a name typed by the player.</summary>
    internal static HeadlessHost Menu(string? first = null, string? last = null)
    {
        var host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false));
        host.World.Preferences.SetString(PrefKeys.PlayerStats, new PlayerStats().ToJson());
        if (first is not null) host.World.Preferences.SetString(PrefKeys.PlayerFirstName, first);
        if (last is not null) host.World.Preferences.SetString(PrefKeys.PlayerLastName, last);
        host.Do(() =>
        {
            new GameObject("StatsManager").AddComponent<StatsManager>();
            host.World.Scenes.LoadSceneNow(SceneLoader.MenuSceneIndex);
        });
        host.Step(3);
        return host;
    }

    private static OpenDocuments Docs(HeadlessHost h) => h.World.Objects.FindFirst<OpenDocuments>()!;

    [Fact]
    public void Documents_found_in_a_chapter_show_new_reading_clears_the_mark_and_leaving_stores_them_seen()
    {
        using var host = Menu("Ann");
        var papers = host.Do(() => PaperCollectionManager.Instance!);
        // What a chapter leaves behind: two documents picked up, stored as new.
        host.Do(() => { PaperEvents.PaperCollected(3); PaperEvents.PaperCollected(27); });
        var docs = Docs(host);
        Assert.True(docs.notificationMark!.ActiveSelf);

        GameStart.OpenDocumentsBoard(host);
        Assert.True(docs.IsBoardOpen);
        var three = docs.allPapers[3];
        Assert.True(three.newMark!.ActiveSelf);
        Assert.Equal(PaperVisual.NewGlowAlpha, three.GlowAlpha, 3);
        Assert.False(docs.allPapers[5].paperModel!.ActiveSelf); // not found: no paper to pick

        host.ClickElement("Paper3/Read");
        host.Step(3);
        Assert.Equal(3, docs.selectedIndex);
        Assert.Contains("Ann Hale is coming", docs.glavniDeoUI!.Value);
        Assert.False(papers.IsPaperNew(3));
        Assert.True(docs.notificationMark.ActiveSelf); // 27 and 30 are still unread
        Assert.Equal("1 / 3", docs.pageText!.Value);

        // The pages run through the collected documents in order: 3, 27, 30.
        host.ClickElement("NextDocument");
        host.Step(2);
        Assert.Equal(27, docs.selectedIndex);
        host.ClickElement("NextDocument");
        host.Step(2);
        Assert.Equal(30, docs.selectedIndex);
        Assert.False(docs.nextButton!.Interactable);
        // Reading the last new one puts the mark out and stores it at once.
        Assert.False(docs.notificationMark.ActiveSelf);
        Assert.Equal(0, host.World.Preferences.GetInt(PrefKeys.NewPaper(30), -1));

        host.ClickElement("BackToBoard");
        host.Step(2);
        host.ClickElement("DocumentsClose");
        host.Step(2);
        Assert.False(docs.IsBoardOpen);
        Assert.All(Enumerable.Range(0, PaperStates.Count), i => Assert.Equal(0, host.World.Preferences.GetInt(PrefKeys.NewPaper(i), 0)));
        Assert.True(papers.IsPaperCollected(3) && papers.IsPaperCollected(27) && papers.IsPaperCollected(30));
    }

    [Fact]
    public void Leaving_the_board_unread_marks_everything_seen_and_a_document_not_found_cannot_be_opened()
    {
        using var host = Menu();
        var docs = Docs(host);
        GameStart.OpenDocumentsBoard(host);
        host.Do(() => docs.Open(12));
        Assert.Equal(-1, docs.selectedIndex);
        host.ClickElement("DocumentsClose");
        host.Step(2);
        Assert.False(docs.notificationMark!.ActiveSelf);
        Assert.Equal(0, host.World.Preferences.GetInt(PrefKeys.NewPaper(30), -1));
        Assert.True(docs.GameObject.ActiveSelf);
    }

    [Fact]
    public void Long_text_scrolls_with_arrows_that_show_only_where_more_text_is()
    {
        // A 200-character name with no spaces makes the welcome page longer than its panel.
        using var host = Menu(new string('W', 200), "Lee");
        var docs = Docs(host);
        GameStart.OpenDocumentsBoard(host);
        host.ClickElement("Paper30/Read");
        host.Step(3);
        var ind = docs.scrollIndicatorRef!;
        Assert.Contains(new string('W', 200) + " Lee", docs.titleText!.Value);
        Assert.False(ind.arrowUp!.ActiveSelf);
        // The heading is one line cut short with an ellipsis, never spilling out of its box.
        Assert.True(host.Do(() => docs.titleText.GetLayout().Truncated));
    }
}
