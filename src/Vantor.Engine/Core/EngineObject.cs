namespace Vantor.Engine.Core;

/// <summary>
/// Base of objects and components. A destroyed object compares equal to null, so game code can keep
/// a reference to a note that was removed and simply test it, as the stage's judgement code does.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;
    // Not readonly: a component copy (MemberwiseClone) takes a fresh id, so trigger contacts and hashes tell copies apart.
    internal int instanceId = NextId();
    internal bool destroyed;

    internal static int NextId() => Interlocked.Increment(ref nextId);

    public int GetInstanceID() => instanceId;

    public bool IsDestroyed => destroyed;

    public static bool IsAlive(EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || a.destroyed;
        var bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o && this == o;

    public override int GetHashCode() => instanceId;
}
