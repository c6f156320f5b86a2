using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Game.Progression;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// How the items to be found glow (documents, coins, keys, levers: whatever <see cref="GlowItems.Mark"/>
/// marked). The Awareness skill sets the glow in sight and its breathing; the Hints ability turns on
/// the glow through walls with its outline (the renderer's item glow). In a run chapter items pass
/// too quickly for a standing glow: there they glow only while Hints runs, breathing faster with
/// Awareness. Objects in <see cref="objektiZaGasenje"/> are shown only while Hints runs.
/// </summary>
public sealed class GlowItemController : Behaviour
{
    public float[] awernessFadedNumbers = [0.3f, 0.4f, 0.5f, 0.6f, 0.7f];
    public float[] awernessPulseNumbers = [1.0f, 0.8f, 0.6f, 0.4f, 0.2f];
    public float[] awernessPulseNumbersRunner = [0.4f, 0.7f, 1.0f, 1.3f, 1.6f];
    /// <summary>The in-sight glow of a run chapter while Hints runs.</summary>
    public float runHintsGlow = 0.7f;
    public float outlineWidth = 2f;
    public readonly List<GameObject> objektiZaGasenje = [];

    private bool runStyle;

    private ItemGlow Glow => World.Rendering.ItemGlow;

    protected override void Start()
    {
        runStyle = ChapterServices.Hook<ISlowableRun>(World) is not null;
        int level = PlayerProgress.Of(World).SkillLevel(Skill.Awareness);
        var g = Glow;
        g.ThroughWalls = 0f;
        g.OutlineWidth = 0f;
        if (runStyle)
        {
            g.InSight = 0f;
            g.PulseRate = LevelTable.At(awernessPulseNumbersRunner, level);
        }
        else
        {
            g.InSight = LevelTable.At(awernessFadedNumbers, level);
            g.PulseRate = LevelTable.At(awernessPulseNumbers, level);
        }
        ShowHintObjects(false);
    }

    /// <summary>1: the items show through walls with an outline; 0: back to the glow in sight only.</summary>
    public void HintThroughWall(float intensity)
    {
        bool on = intensity >= 1f;
        var g = Glow;
        g.ThroughWalls = intensity;
        g.OutlineWidth = on ? outlineWidth : 0f;
        if (runStyle) g.InSight = on ? runHintsGlow : 0f;
        ShowHintObjects(on);
    }

    /// <summary>A generated piece registers the objects it shows only while Hints runs.</summary>
    public void Register(GameObject go)
    {
        if (objektiZaGasenje.Contains(go)) return;
        objektiZaGasenje.Add(go);
        go.SetActive(Glow.ThroughWalls >= 1f);
    }

    private void ShowHintObjects(bool on)
    {
        objektiZaGasenje.RemoveAll(o => !o);
        foreach (var o in objektiZaGasenje) o.SetActive(on);
    }

    /// <summary>The glow belongs to this scene: the next one starts dark.</summary>
    protected override void OnDestroy()
    {
        var g = Glow;
        g.InSight = g.ThroughWalls = g.OutlineWidth = 0f;
    }
}

/// <summary>Marks the items to be found, so the renderer's item glow draws them.</summary>
public static class GlowItems
{
    public static void Mark(GameObject root)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Glows = true;
    }
}
