using WardZero.Engine.Hosting;
using WardZero.Engine.Services;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.Menu;
using WardZero.Game.Scenes;
using WardZero.Game.Services;

namespace WardZero.Game.Tests;

/// <summary>How the end-to-end tests start the game: the real build list from scene 0 with an empty data folder.</summary>
internal static class GameStart
{
    /// <summary>
    /// Scene 0 with an empty data folder, through the consent question, into the menu, at a fixed
    /// frame rate. Adverts load and count down quickly so a continue by advert is short.
    /// </summary>
    public static HeadlessHost ColdStartToMenu(int framesPerSecond = 60, int seed = 12345, bool passFirstStart = true)
    {
        var host = new HeadlessHost(w =>
        {
            GameScenes.Register(w, prewarm: false);
            w.Services.Set<IRewardedAdService>(new LocalRewardedAdService(w) { LoadSeconds = 0.05f, CountdownSeconds = 1f });
        }, frameSeconds: 1.0 / framesPerSecond, seed: seed);
        host.World.Scenes.LoadSceneNow(0);
        host.RunUntil(() => host.World.Objects.FindFirst<ConsentForm>() is { IsShowing: true } || host.World.Scenes.Active.Name == "Menu_scena",
            20, "the consent question or the menu");
        if (host.World.Scenes.Active.Name != "Menu_scena")
        {
            host.StepSeconds(1); // the form fades in
            host.ClickElement("ConsentGeneral");
        }
        try
        {
            host.RunUntil(() => host.World.Scenes.Active.Name == "Menu_scena", 20, "the menu opens");
        }
        catch (TimeoutException)
        {
            throw new TimeoutException(host.World.Scenes.Active.Name + ": " + string.Join("\n", host.World.Log.Recent));
        }
        if (!passFirstStart) return host;
        PassFirstStart(host);
        host.StepSeconds(1);
        return host;
    }

    /// <summary>
    /// The first start's intro and name window, as a player in a hurry: skips the intro as soon as
    /// its skip shows and confirms the name window as it is offered (the defaults).
    /// </summary>
    public static void PassFirstStart(HeadlessHost host)
    {
        host.RunUntil(() => host.Do(() => host.World.Objects.FindFirst<Intro>() is { skipGroup.Interactable: true }), 15, "the intro's skip shows");
        host.ClickElement("SkipIntro");
        host.RunUntil(() => host.Do(() => host.World.Objects.FindFirst<NameSetup>(includeInactive: true) is { IsOpen: true }), 3, "the first start's name window");
        host.ClickElement("ConfirmName");
        host.RunUntil(() => host.Do(() => CameraManager.InScene(host.World) is { AtMain: true }) && Shown(host, "MenuButtons"), 3, "the menu after the name window");
    }

    /// <summary>The PLAY button: the camera turns to the door, then the play window opens.</summary>
    public static void OpenPlayWindow(HeadlessHost host)
    {
        host.ClickElement("PlayMenuButton");
        host.RunUntil(() => host.Do(() => PlayWindow.InScene(host.World) is { IsOpen: true }), 4, "the play window opens");
        host.Step(2);
    }

    /// <summary>The DOCUMENTS button: the camera turns to the board, then the board opens.</summary>
    public static void OpenDocumentsBoard(HeadlessHost host)
    {
        host.ClickElement("DocumentsButton");
        host.RunUntil(() => host.Do(() => host.World.Objects.FindFirst<OpenDocuments>() is { IsBoardOpen: true }), 4, "the documents board opens");
        host.Step(2);
    }

    public static bool Shown(HeadlessHost host, string name) => host.Do(() => host.World.Objects.Find(name) is { ActiveInHierarchy: true });

    /// <summary>Waits for the win panel's claim button and clicks it.</summary>
    public static void ClaimWin(HeadlessHost host)
    {
        host.RunUntil(() => host.World.Objects.Find("ClaimWin") is { ActiveInHierarchy: true } c && c.GetComponent<WardZero.Engine.UI.Button>()!.IsInteractable(), 25, "the claim");
        host.ClickElement("ClaimWin");
    }

    /// <summary>Claims the win and waits until the menu is back and settled for a second.</summary>
    public static void ClaimWinBackToMenu(HeadlessHost host)
    {
        ClaimWin(host);
        host.RunUntil(() => host.World.Scenes.Active.Name == "Menu_scena", 15, "back in the menu");
        host.StepSeconds(1);
    }

    /// <summary>On the try-again panel: asks for the advert, closes it when it may be closed.</summary>
    public static void ContinueByAdvert(HeadlessHost host)
    {
        host.RunUntil(() => host.World.Objects.Find("WatchAdContinue")?.GetComponent<WardZero.Engine.UI.Button>() is { } b && b.IsInteractable(), 6, "the advert can be asked for");
        host.ClickElement("WatchAdContinue");
        host.RunUntil(() => host.Do(() => host.World.UI.LocateElement("AdClose")) is not null, 6, "the advert's close button");
        host.ClickElement("AdClose");
    }
}
