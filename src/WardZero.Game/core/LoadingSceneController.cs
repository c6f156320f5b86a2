using System.Collections;
using WardZero.Engine.Core;
using WardZero.Engine.Timing;
using WardZero.Game.Chapters.Common;

namespace WardZero.Game.Core;

/// <summary>
/// The loading scene's one sequence: show the target chapter's instructions, free memory, let
/// workers make the chapter's own content, build the target in the background with the switch
/// held back, then release it half a second after everything but the switch is done.
/// </summary>
public sealed class LoadingSceneController : Behaviour
{
    /// <summary>One instruction panel per chapter scene, in scene order (entry 0 is scene 3).</summary>
    public List<GameObject> chapterInstructionRoots = [];

    /// <summary>Longest wait, in real seconds, for a chapter's content made ahead before building it.</summary>
    public const float MakeAheadPatience = 10f;

    /// <summary>The panel shown for this load, or -1.</summary>
    public int ShownPanel { get; private set; } = -1;

    protected override void Start() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        int target = SceneLoader.GetTarget(World);
        if (World.Scenes.Lookup(target) is null)
        {
            World.Log.Error($"The loading scene was asked for scene {target}, which does not exist; opening the menu instead.");
            target = SceneLoader.MenuSceneIndex;
        }

        foreach (var panel in chapterInstructionRoots)
        {
            if (panel) panel.SetActive(false);
        }
        int panelIndex = target - SceneLoader.FirstChapterSceneIndex;
        if (target != SceneLoader.MenuSceneIndex && panelIndex >= 0 && panelIndex < chapterInstructionRoots.Count && chapterInstructionRoots[panelIndex])
        {
            chapterInstructionRoots[panelIndex].SetActive(true);
            ShownPanel = panelIndex;
        }

        yield return null;
        // What the old scene left behind goes now, before the new one is built.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        yield return null;

        // The chapter's own textures and sounds are made on workers while this screen shows, not
        // by its build on the main loop. A preparation that never ends does not hold the load up:
        // the build makes whatever is still missing.
        var madeAhead = ChapterPreparation.MakeAheadFor(World, target);
        float waited = 0f;
        while (!madeAhead.IsCompleted && waited < MakeAheadPatience)
        {
            waited += World.Time.UnscaledDeltaTime;
            yield return null;
        }

        var op = World.Scenes.LoadSceneAsync(target);
        op.AllowSceneActivation = false;
        while (op.Progress < 0.9f) yield return null;
        // Real time: a chapter may have left the game slowed or stopped, and a loader must never stall.
        yield return new WaitForSecondsRealtime(0.5f);
        op.AllowSceneActivation = true;
    }
}
