using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Scenes;
using WardZero.Game.Content;
using WardZero.Game.Core;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// While the menu is open, every chapter's long-to-make content (<see cref="ChapterDefinition.Prepare"/>)
/// is started on workers, so a chapter opened from the gallery finds it made instead of freezing
/// the loading screen to make it. Only with a window: on the headless host (the tests) content is
/// made when a chapter asks, as before, so a test world spends nothing on chapters it never opens.
/// What is made is pure and seeded, so it is the same either way.
/// </summary>
public static class ChapterPreparation
{
    private sealed class State
    {
        public bool Started;
    }

    /// <summary>Prepares the chapters when the menu first opens in this world.</summary>
    public static void Register(GameWorld world)
    {
        world.Scenes.SceneLoaded += scene =>
        {
            if (scene.BuildIndex == SceneLoader.MenuSceneIndex) Start(world);
        };
    }

    /// <summary>Starts every chapter's preparation once per world (a window is needed; see the class).</summary>
    public static void Start(GameWorld world)
    {
        if (world.Services.TryGet<HostSettings>() is not { HasWindow: true }) return;
        var state = world.Services.GetOrAdd(() => new State());
        if (state.Started) return;
        state.Started = true;
        // The rig's sounds and the documents' paper serve every chapter.
        RigSounds.MakeAhead(world);
        ContentLibrary.Of(world).Prewarm((TextureKind.Paper, 1, 256));
        foreach (var chapter in ChapterTable.All)
        {
            try { chapter.Prepare?.Invoke(world); }
            catch (Exception e) { world.Log.Exception(e, $"Preparing {chapter.SceneName}"); }
        }
    }
}
