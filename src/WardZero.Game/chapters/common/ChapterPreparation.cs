using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Scenes;
using WardZero.Game.Content;
using WardZero.Game.Core;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// Content made on workers so that opening a chapter does not freeze the game. While the menu is
/// open: what serves every chapter (the rig's sounds, the documents' paper) and each chapter's
/// <see cref="ChapterDefinition.Prepare"/> (Operacija's songs). When a chapter's loading screen
/// opens: that chapter's own textures and sounds (<see cref="ChapterDefinition.MakeAhead"/>), which
/// the loading screen waits for before it builds the chapter; one chapter's at a time, so the
/// menu does not hold every chapter's content in memory at once. Only with a window: on the
/// headless host (the tests) content is made when a chapter asks, as before, so a test world
/// spends nothing on chapters it never opens. What is made is pure and seeded, so it is the same
/// either way.
/// </summary>
public static class ChapterPreparation
{
    private sealed class State
    {
        public bool Started;
        public readonly Dictionary<int, Task> MadeAhead = [];
    }

    /// <summary>Prepares the chapters when the menu first opens in this world.</summary>
    public static void Register(GameWorld world)
    {
        world.Scenes.SceneLoaded += scene =>
        {
            if (scene.BuildIndex == SceneLoader.MenuSceneIndex) Start(world);
        };
    }

    private static bool HasWindow(GameWorld world) => world.Services.TryGet<HostSettings>() is { HasWindow: true };

    /// <summary>Starts the menu's share of the preparation once per world (a window is needed; see the class).</summary>
    public static void Start(GameWorld world)
    {
        if (!HasWindow(world)) return;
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

    /// <summary>
    /// Starts making the chapter of <paramref name="sceneIndex"/>'s own content (once per world) and
    /// gives the work to wait for; a finished task for any other scene, without a window, or when
    /// the chapter has nothing to make. A failure is logged and the chapter makes what it lacks.
    /// </summary>
    public static Task MakeAheadFor(GameWorld world, int sceneIndex)
    {
        if (!HasWindow(world) || ChapterTable.All.FirstOrDefault(c => c.SceneIndex == sceneIndex) is not { MakeAhead: { } make } chapter) return Task.CompletedTask;
        var state = world.Services.GetOrAdd(() => new State());
        if (!state.MadeAhead.TryGetValue(sceneIndex, out var work))
        {
            try { work = make(world); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                world.Log.Exception(e, $"Making {chapter.SceneName} ahead");
                work = Task.CompletedTask;
            }
            state.MadeAhead[sceneIndex] = work;
        }
        return work;
    }
}
