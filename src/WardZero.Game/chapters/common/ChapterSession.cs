using WardZero.Engine.Core;
using WardZero.Game.Core;

namespace WardZero.Game.Chapters.Common;

/// <summary>Where a chapter run stands.</summary>
public enum ChapterRunState
{
    /// <summary>Built, waiting for the start tap or playing its intro.</summary>
    Intro,
    /// <summary>The player is in control and the chapter's rules run.</summary>
    Playing,
    /// <summary>A first death: the revivable ending plays, then the try-again panel waits.</summary>
    Caught,
    /// <summary>A final death or a time-out: the last ending plays, no continue is offered.</summary>
    Dying,
    /// <summary>A continue was granted: health comes back, the chapter restores itself.</summary>
    Continuing,
    /// <summary>The chapter was won.</summary>
    Won,
    /// <summary>The run ended in a loss (after the last ending, or by giving up).</summary>
    Lost,
}

/// <summary>The moves of the player's camera rig that chapters ask for.</summary>
public enum CameraCue
{
    /// <summary>The chapter's opening look (the first song starts).</summary>
    IntroLook,
    /// <summary>Hold the view still, e.g. while the chapter takes the camera over.</summary>
    Still,
    /// <summary>The body falls; the view drops to the floor.</summary>
    Fall,
    /// <summary>Stand up again after a continue.</summary>
    StandUp,
    /// <summary>An exit door is being opened in front of the camera.</summary>
    OpenDoor,
    /// <summary>The walk out at the chapter's end.</summary>
    EndWalk,
}

/// <summary>
/// One chapter run: the kind, the launch it came from and its run state. The shared pieces of a
/// chapter scene (health bar, endings, HUD, result screen) follow <see cref="StateChanged"/> instead
/// of calling each other; the chapter moves the state with the operations below. A move that
/// makes no sense from the current state (a win after the final death, a second catch before a
/// continue) is refused and returns false, so endings never stack.
/// <para>Found through <see cref="Of"/>: the chapter scaffold starts one per scene build.</para>
/// </summary>
public sealed class ChapterSession
{
    public ChapterSession(PlayManager.TutorialType? kind, ChapterLaunch launch)
    {
        Kind = kind;
        Launch = launch;
    }

    /// <summary>The chapter played; null in a room that is no chapter (developer and test rooms).</summary>
    public PlayManager.TutorialType? Kind { get; }

    /// <summary>Difficulty, base rewards and journey of this run.</summary>
    public ChapterLaunch Launch { get; }

    public ChapterDefinition? Definition => Kind is { } k ? ChapterTable.Find(k) : null;

    public ChapterRunState State { get; private set; } = ChapterRunState.Intro;

    /// <summary>True once a continue was used: the next death is final.</summary>
    public bool HasContinued { get; private set; }

    /// <summary>True while the chapter's own rules should run (its <c>dontWaitContinue</c>).</summary>
    public bool IsRunning => State is ChapterRunState.Intro or ChapterRunState.Playing;

    /// <summary>True once the run has a result (won or lost for good).</summary>
    public bool IsOver => State is ChapterRunState.Won or ChapterRunState.Lost;

    /// <summary>The state moved (from, to).</summary>
    public event Action<ChapterRunState, ChapterRunState>? StateChanged;

    /// <summary>The chapter asks the camera rig for a move.</summary>
    public event Action<CameraCue>? CameraCued;

    /// <summary>A tutorial card opened: the chapter pauses what must not run behind it.</summary>
    public event Action<TutorialStep>? CardOpened;

    /// <summary>The card was tapped away and the game runs again.</summary>
    public event Action<TutorialStep>? CardClosed;

    /// <summary>The session of the chapter scene open in <paramref name="world"/>, if any.</summary>
    public static ChapterSession? Of(GameWorld world) => world.Services.TryGet<Holder>()?.Session;

    /// <summary>Makes <paramref name="session"/> the world's running session (a scene build starts a new run).</summary>
    public static ChapterSession Start(GameWorld world, ChapterSession session)
    {
        world.Services.GetOrAdd(() => new Holder()).Session = session;
        return session;
    }

    /// <summary>Ends the world's session (the scene that held it is gone).</summary>
    public static void End(GameWorld world, ChapterSession session)
    {
        if (world.Services.TryGet<Holder>() is { } h && ReferenceEquals(h.Session, session)) h.Session = null;
    }

    /// <summary>The intro is over: play.</summary>
    public bool Begin() => Move(ChapterRunState.Playing, ChapterRunState.Intro, ChapterRunState.Continuing);

    /// <summary>A death. The first of a run is revivable (<see cref="ChapterRunState.Caught"/>); after a continue, or when <paramref name="final"/>, it is the last (<see cref="ChapterRunState.Dying"/>).</summary>
    public bool Die(bool final = false) =>
        final || HasContinued
            ? Move(ChapterRunState.Dying, ChapterRunState.Intro, ChapterRunState.Playing, ChapterRunState.Caught)
            : Move(ChapterRunState.Caught, ChapterRunState.Intro, ChapterRunState.Playing);

    /// <summary>The continue of a first death was granted (once per run).</summary>
    public bool Continue()
    {
        if (HasContinued || State != ChapterRunState.Caught) return false;
        HasContinued = true;
        return Move(ChapterRunState.Continuing, ChapterRunState.Caught);
    }

    public bool Win() => Move(ChapterRunState.Won, ChapterRunState.Intro, ChapterRunState.Playing);

    /// <summary>The run is lost for good: after the last ending, or when the player gives up a first death.</summary>
    public bool Lose() => Move(ChapterRunState.Lost, ChapterRunState.Caught, ChapterRunState.Dying, ChapterRunState.Playing, ChapterRunState.Intro);

    public void Cue(CameraCue cue) => CameraCued?.Invoke(cue);

    public void OpenCard(TutorialStep step) => CardOpened?.Invoke(step);

    public void CloseCard(TutorialStep step) => CardClosed?.Invoke(step);

    /// <summary>The pause menu holds the run (time and sound stopped).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The pause menu opened (true) or closed (false); chapters with clocks of their own hold them.</summary>
    public event Action<bool>? PauseChanged;

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    /// <summary>True while a close-up (the keyhole, a repair panel) has the whole screen.</summary>
    public bool InCloseUp { get; private set; }

    /// <summary>
    /// Whether the chapter HUD may show: not over a close-up, and not from the moment a death starts
    /// until its continue (nor once the run has its result).
    /// </summary>
    public bool HudAllowed => !InCloseUp && State is ChapterRunState.Intro or ChapterRunState.Playing or ChapterRunState.Continuing;

    /// <summary><see cref="HudAllowed"/> changed (its new value).</summary>
    public event Action<bool>? HudAllowedChanged;

    /// <summary>A close-up opened (true) or closed (false).</summary>
    public void SetCloseUp(bool open)
    {
        if (!open) closeUpBack = null;
        if (InCloseUp == open) return;
        bool before = HudAllowed;
        InCloseUp = open;
        TellHud(before);
    }

    private Func<bool>? closeUpBack;

    /// <summary>
    /// How the open close-up is left when the player backs out of it (Escape, the pad's Start):
    /// it answers false when it cannot be left at that moment. Forgotten when the close-up closes.
    /// </summary>
    public void SetCloseUpBack(Func<bool> back)
    {
        if (InCloseUp) closeUpBack = back;
    }

    /// <summary>Leaves the open close-up the way its own back does; false when none can be left now.</summary>
    public bool BackOutOfCloseUp() => InCloseUp && closeUpBack is { } back && back();

    private void TellHud(bool before)
    {
        if (HudAllowed != before) HudAllowedChanged?.Invoke(HudAllowed);
    }

    private bool Move(ChapterRunState to, params ReadOnlySpan<ChapterRunState> from)
    {
        var current = State;
        if (!from.Contains(current)) return false;
        bool hudBefore = HudAllowed;
        State = to;
        StateChanged?.Invoke(current, to);
        TellHud(hudBefore);
        return true;
    }

    private sealed class Holder
    {
        public ChapterSession? Session;
    }
}
