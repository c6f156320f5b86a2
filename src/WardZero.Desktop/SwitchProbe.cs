using WardZero.Engine.Core;
using WardZero.Engine.Raylib;
using WardZero.Game.Core;

namespace WardZero.Desktop;

/// <summary>
/// Measures the switch from the menu into a chapter for <c>--switch</c>: it lets the menu settle,
/// asks for the chapter the way the gallery does (through the loading scene), notes when the
/// chapter's first frame has been shown, lets the chapter run a little longer (its first seconds
/// are part of what a player feels) and quits. The host's frame timings keep the figures.
/// </summary>
internal sealed class SwitchProbe : Behaviour
{
    /// <summary>Real seconds the menu runs before the switch is asked for.</summary>
    public const double MenuSeconds = 3.0;

    /// <summary>Real seconds the chapter runs after its first frame; these frames count for the switch too.</summary>
    public const double SettleSeconds = 1.5;

    public int Target { get; set; }
    public FrameTimings? Timings { get; set; }

    private double started = -1, arrivedAt = -1;
    private bool asked;

    protected override void Awake() => World.Objects.KeepAcrossScenes(GameObject);

    protected override void Update()
    {
        double now = World.Time.UnscaledTimeDouble;
        if (started < 0) started = now;
        if (!asked)
        {
            if (now - started < MenuSeconds) return;
            asked = true;
            Timings?.BeginSwitch();
            SceneLoader.LoadScene(World, Target);
            return;
        }
        if (arrivedAt < 0)
        {
            // The update after the frame that switched: that frame, the chapter's first, has been shown.
            if (World.Scenes.Active.BuildIndex != Target) return;
            if (!seenActive) { seenActive = true; return; }
            arrivedAt = now;
            Timings?.SwitchArrived();
            return;
        }
        if (now - arrivedAt >= SettleSeconds)
        {
            Timings?.EndSwitch();
            World.Quit();
        }
    }

    private bool seenActive;
}
