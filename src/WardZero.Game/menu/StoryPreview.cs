using WardZero.Engine.Core;
using WardZero.Game.Documents;
using WardZero.Game.Scenes;

namespace WardZero.Game.Menu;

/// <summary>
/// Developer scenes for looking at the story screens: the menu with the documents board open on a
/// document (Dev_Documents) or inspecting it (Dev_DocumentInspect), and the menu as a launch opens it, intro and all (Dev_Intro: on a
/// fresh data folder the intro waits for the quality measurement, and the name window follows it).
/// They use the stored preferences as they are, so run them on a throw-away data folder.
/// </summary>
public static class StoryPreview
{
    public const int FirstIndex = 186; // 180-183 are the options screens
    public static readonly string[] Names = ["Dev_Documents", "Dev_Intro", "Dev_DocumentInspect"];

    public static void Register(GameWorld world)
    {
        world.Scenes.Register(FirstIndex, Names[0], _ =>
        {
            MenuScene.Build(world);
            world.Objects.Create("StoryPreview").AddComponent<Opener>();
        });
        world.Scenes.Register(FirstIndex + 2, Names[2], _ =>
        {
            MenuScene.Build(world);
            world.Objects.Create("StoryPreview").AddComponent<Opener>().inspect = true;
        });
        world.Scenes.Register(FirstIndex + 1, Names[1], _ =>
        {
            world.Preferences.SetInt(Core.PrefKeys.SkipIntro, 0); // as the start-up scene leaves it
            MenuScene.Build(world);
        });
    }

    private sealed class Opener : Behaviour
    {
        public bool inspect;

        protected override void Start() => Invoke(Open, 0.5f);

        private void Open()
        {
            foreach (int i in new[] { 0, 3, 5, 9, 21, 27 }) PaperEvents.PaperCollected(World, i);
            // The camera turns to the board first; the document opens once the board is there.
            if (World.Objects.FindFirst<OpenDocuments>() is not { } docs) return;
            docs.RequestBoard();
            StartCoroutine(OpenWhenShown(docs));
        }

        private System.Collections.IEnumerator OpenWhenShown(OpenDocuments docs)
        {
            while (!docs.IsBoardOpen) yield return null;
            docs.Open(5);
            if (inspect) docs.inspector?.SetInspectUI();
        }
    }
}
