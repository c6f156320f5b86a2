using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.Raylib;
using WardZero.Game.Chapters.Common;

namespace WardZero.Desktop;

/// <summary>
/// Plays a scripted stretch of a chapter in the window for <c>--probe</c>: it taps the start
/// screen, then measures a fixed stretch of play — walking forward, looking
/// right and left across the level, walking again — and quits. Only that stretch counts in the
/// frame statistics, so loading and the start screen stay out. The script knows nothing of the
/// chapter beyond a start button's name: every chapter gets the same walk and look, and a tutorial
/// card that waits for a tap is closed at once, as a player who knows the game would.
/// </summary>
internal sealed class ChapterProbe : Behaviour
{
    /// <summary>The name the chapters give the element that starts play.</summary>
    public const string StartButtonName = "StartButton";

    public const double StartSeconds = 2.5, PlaySeconds = 9.0;
    private const float LookPixelsPerSecond = 180f;

    public ScriptedInputBackend Script { get; set; } = null!;
    public FrameTimings? Timings { get; set; }

    private double started = -1, nextTap;
    private bool measuring, walking;

    protected override void Update()
    {
        double now = World.Time.UnscaledTimeDouble;
        if (started < 0) started = now;
        double t = now - started;
        if (t < StartSeconds)
        {
            if (t >= nextTap)
            {
                nextTap = t + 0.4;
                if (World.UI.LocateElement(StartButtonName) is Vector2 p) Script.Click(p);
                else Script.Press(Key.Enter);
            }
            return;
        }
        if (!measuring)
        {
            measuring = true;
            Timings?.BeginMeasuring();
        }
        if (TutorialOverlay.Instance is { PromptShowing: true } && t >= nextTap)
        {
            nextTap = t + 0.3;
            Script.Press(Key.Enter);
        }
        double play = t - StartSeconds;
        if (play >= PlaySeconds)
        {
            Script.ReleaseAll();
            World.Quit();
            return;
        }
        // Walk 0–2.5 s and 6–7.5 s; look right 2.5–5 s, left 5–8 s (seen from the start's heading).
        bool walk = play < 2.5 || (play >= 6 && play < 7.5);
        if (walk != walking)
        {
            walking = walk;
            if (walk) Script.Hold(Key.W);
            else Script.Release(Key.W);
        }
        float look = play is >= 2.5 and < 5 ? 1f : play is >= 5 and < 8 ? -1f : 0f;
        if (look != 0f) Script.MoveMouseBy(new Vector2(look * LookPixelsPerSecond * World.Time.UnscaledDeltaTime, 0f));
    }
}
