using System.Runtime.CompilerServices;

namespace Busline.Engine;

/// <summary>
/// A class-wide value that belongs to the current runtime rather than the process, so
/// independent runtimes (tests running side by side) never see each other's values.
/// </summary>
public sealed class RunStatic<T>
{
    private readonly int slot;
    private readonly T initial;

    public RunStatic(T initial = default!)
    {
        this.initial = initial;
        slot = RunStaticSlots.Next();
    }

    private StrongBox<T> Box
    {
        get
        {
            var rt = Runtime.Require();
            var arr = rt.statics;
            if (slot >= arr.Length) Array.Resize(ref rt.statics, Math.Max(slot + 1, arr.Length * 2));
            return (StrongBox<T>)(rt.statics[slot] ??= new StrongBox<T>(initial));
        }
    }

    public T Value
    {
        get => Box.Value!;
        set => Box.Value = value;
    }
}

internal static class RunStaticSlots
{
    private static int next;
    public static int Next() => Interlocked.Increment(ref next) - 1;
}

/// <summary>
/// The single-instance rule: the remembered instance if it is alive, else the first active
/// object of the class (remembered). A later duplicate that tries to claim destroys its own object.
/// </summary>
public sealed class InstanceSlot<T> where T : Component
{
    private readonly RunStatic<T?> remembered = new(null);

    /// <summary>The remembered live instance, else the first active one found (remembered), else null.</summary>
    public T? Get()
    {
        var r = remembered.Value;
        if (r.IsAlive()) return r;
        r = EngineObject.FindObjectOfType<T>();
        remembered.Value = r;
        return r;
    }

    /// <summary>The remembered instance without searching; null when none is alive.</summary>
    public T? Remembered => remembered.Value.IsAlive() ? remembered.Value : null;

    /// <summary>
    /// Called when a candidate is created: it becomes the instance when none is alive and
    /// returns true; when another live instance is remembered, the candidate's object is
    /// destroyed and false is returned.
    /// </summary>
    public bool Claim(T candidate)
    {
        var r = remembered.Value;
        if (!r.IsAlive() || r == candidate)
        {
            remembered.Value = candidate;
            return true;
        }
        EngineObject.Destroy(candidate.GameObject);
        return false;
    }

    /// <summary>Remembers a candidate when none is alive, without destroying duplicates.</summary>
    public void Remember(T candidate)
    {
        if (!remembered.Value.IsAlive()) remembered.Value = candidate;
    }

    public void Forget(T candidate)
    {
        if (remembered.Value == candidate) remembered.Value = null;
    }
}
