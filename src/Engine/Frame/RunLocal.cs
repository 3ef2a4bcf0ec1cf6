namespace Kerbside.Engine;

/// <summary>
/// A static value that belongs to one engine run: made by its factory the first time it is read in a run, and
/// made afresh after a host installs a new runtime, so no state leaks from one run (or test) into the next.
/// Declare the static as one of these instead of resetting it by hand when a runtime is installed.
/// </summary>
/// <example><c>private static readonly RunLocal&lt;Dictionary&lt;string, Texture2D&gt;&gt; s_cache = new(() =&gt; new());</c></example>
public sealed class RunLocal<T>
{
    private readonly Func<T> m_create;
    private Slot? m_slot;

    public RunLocal(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        m_create = create;
    }

    /// <summary>This run's value (made on first read in the run).</summary>
    public T Value
    {
        get
        {
            int run = EngineRuntime.RunNumber;
            var slot = Volatile.Read(ref m_slot);
            if (slot is not null && slot.Run == run) return slot.Value;
            var made = new Slot(run, m_create());
            // Two threads reading first at once keep the one value that won.
            var seen = Interlocked.CompareExchange(ref m_slot, made, slot);
            return seen == slot ? made.Value : Value;
        }
        set
        {
            int run = EngineRuntime.RunNumber;
            var slot = Volatile.Read(ref m_slot);
            // Within a run a value that is written whole at once (a reference, or eight bytes at most) is written in
            // place, so a value set every frame makes no garbage; anything else gets a new slot, never seen torn.
            if (slot is not null && slot.Run == run && s_writtenWhole)
            {
                slot.Value = value;
                return;
            }
            Volatile.Write(ref m_slot, new Slot(run, value));
        }
    }

    private static readonly bool s_writtenWhole =
        !typeof(T).IsValueType || (!System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>() && System.Runtime.CompilerServices.Unsafe.SizeOf<T>() <= sizeof(long));

    private sealed class Slot(int run, T value)
    {
        public int Run { get; } = run;

        public T Value = value;
    }
}
