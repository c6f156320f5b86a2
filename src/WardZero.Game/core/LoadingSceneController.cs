using System.Collections;
using WardZero.Engine.Core;
using WardZero.Engine.Timing;

namespace WardZero.Game.Core;

/// <summary>
/// The loading scene's one sequence: show the target chapter's instructions, free memory, build
/// the target in the background with the switch held back, then release it half a second after
/// everything but the switch is done.
/// </summary>
public sealed class LoadingSceneController : Behaviour
{
    /// <summary>One instruction panel per chapter scene, in scene order (entry 0 is scene 3).</summary>
    public List<GameObject> chapterInstructionRoots = [];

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

        var op = World.Scenes.LoadSceneAsync(target);
        op.AllowSceneActivation = false;
        while (op.Progress < 0.9f) yield return null;
        // Real time: a chapter may have left the game slowed or stopped, and a loader must never stall.
        yield return new WaitForSecondsRealtime(0.5f);
        op.AllowSceneActivation = true;
    }
}
