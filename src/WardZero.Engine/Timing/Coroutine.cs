using System.Collections;
using WardZero.Engine.Core;

namespace WardZero.Engine.Timing;

/// <summary>A running timed sequence. Yield it from another sequence to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour? owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Behaviour? Owner { get; }
    internal Stack<IEnumerator> Stack { get; } = new();
    internal object? Waiting { get; set; }
    internal double WaitUntilTime { get; set; }
    internal double WaitRemaining { get; set; }
    internal int WaitFrame { get; set; }
    internal bool WaitingOnEndOfFrame { get; set; }
    internal bool WaitingOnFixed { get; set; }

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Waits this many game seconds (held while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// Waits this many real seconds, counting only frames in which <paramref name="paused"/> is false,
/// so a paused game does not eat into the wait.
/// </summary>
public sealed class WaitForSecondsPausable(float seconds, Func<bool> paused)
{
    public float Seconds { get; } = seconds;
    public Func<bool> Paused { get; } = paused;
}

/// <summary>Resumes right after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes at the end of this frame (step 13), after everything else ran.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes on the first frame the condition holds (checked every frame at step 8).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
