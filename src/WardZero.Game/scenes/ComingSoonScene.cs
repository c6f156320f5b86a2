/*
 * Assembles the sound objects, a bare room and a notice panel whose one button loads the menu
 * scene. `GameScenes.Register` sends a chapter here when its `Build` in the chapter table is null,
 * passing the scene name that becomes both the room's name and the title.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Game.Core;
using WardZero.Game.UI;

namespace WardZero.Game.Scenes;

/// <summary>A chapter whose scene is not built yet: an empty lit room that says so, with a way back.</summary>
public static class ComingSoonScene
{
    public static void Build(GameWorld w, string chapter)
    {
        SceneParts.SoundManager(w, introLock: false);
        SceneParts.ButtonSounds(w);
        WardSet.BareRoom(w, chapter);
        var canvas = UiKit.Canvas(w, "Canvas");
        var panel = UiKit.Panel(canvas.Transform, "Notice", UiKit.Center, Vector2.Zero, new Vector2(1000, 420));
        UiKit.Label(panel.Transform, "Title", chapter.ToUpperInvariant(), UiKit.Top, new Vector2(0, -70), new Vector2(900, 80), UiTheme.TitleSize, UiTheme.Text, bold: true);
        UiKit.Label(panel.Transform, "Body", "This chapter's ward is still being built. Come back soon.", UiKit.Center, new Vector2(0, 10), new Vector2(880, 80), UiTheme.BodySize, UiTheme.TextDim);
        // The lambda keeps the world for later: the load starts on the click, not while this scene
        // is being built.
        UiKit.Button(panel.Transform, "BackToMenu", "BACK TO THE MENU", UiKit.Bottom, new Vector2(0, 70), new Vector2(420, 84),
            () => SceneLoader.LoadScene(w, SceneLoader.MenuSceneIndex), UiTheme.ButtonWarm);
    }
}
