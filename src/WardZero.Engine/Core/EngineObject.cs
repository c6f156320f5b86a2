namespace WardZero.Engine.Core;

/// <summary>
/// Base of everything that lives in a world and can be destroyed. A destroyed object compares equal
/// to null and converts to false, so code that holds a reference across a delay can simply test it
/// ("if (panel) ...") to know whether it still exists.
/// </summary>
public abstract class EngineObject
{
    private static long nextSerial;

    /// <summary>Creation order, unique per process; ties in execution order are broken by it.</summary>
    public long Serial { get; } = Interlocked.Increment(ref nextSerial);

    public virtual string Name { get; set; } = "";

    /// <summary>True once Destroy was called (the callbacks may still be pending until the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aliveA = IsAlive(a);
        var aliveB = IsAlive(b);
        if (!aliveA || !aliveB) return aliveA == aliveB;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => Serial.GetHashCode();

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
