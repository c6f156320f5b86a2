using WardZero.Engine.Core;
using WardZero.Game.Documents;
using WardZero.Game.Scenes;

namespace WardZero.Game.Menu;

/// <summary>
/// Developer scenes for looking at the story screens: the menu with the documents board open on a
/// document (Dev_Documents). They use the stored preferences as they are, so run them on a
/// throw-away data folder.
/// </summary>
public static class StoryPreview
{
    public const int FirstIndex = 180;
    public static readonly string[] Names = ["Dev_Documents"];

    public static void Register(GameWorld world)
    {
        world.Scenes.Register(FirstIndex, Names[0], _ =>
        {
            MenuScene.Build(world);
            world.Objects.Create("StoryPreview").AddComponent<Opener>();
        });
    }

    private sealed class Opener : Behaviour
    {
        protected override void Start() => Invoke(Open, 0.5f);

        private void Open()
        {
            foreach (int i in new[] { 0, 3, 5, 9, 21, 27 }) PaperEvents.PaperCollected(World, i);
            var docs = World.Objects.FindFirst<OpenDocuments>();
            docs?.OpenBoard();
            docs?.Open(5);
        }
    }
}
