/*
 * Keeps a table from the hash of a signal name to an ordered list of slots, and calls the slots
 * when the signal is sent. The static methods forward to the current controller, while the table
 * belongs to the run and is shared by successive controllers. Registering a slot creates a missing
 * signal, so no earlier RegisterSignal call is needed. Sending drops dead slots, then Deliver
 * picks the route by slot kind, using handlers found through reflection and cached per type and
 * name.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// Named signals delivered by method name to registered slots, in registration order. A slot that is a
/// scene object receives the signal as the engine's named message; a slot that is a component has its own
/// handler of that name called.
/// </summary>
public class SigslotController : Component
{
    /// <summary>
    /// Both the starting capacity of the table and the count at which adding another name trips the
    /// assertion in RegisterSignal.
    /// </summary>
    public const int MAX_NUM_SIGNALS = 64;

    private const int k_defaultSlots = 8;

    // Slot lists outlive any controller within a run; a new engine runtime is a new run.
    private static readonly RunLocal<Dictionary<uint, List<object>>> g_signalsToSlots = new(() => new(MAX_NUM_SIGNALS));
    private static readonly RunLocal<SigslotController?> g_instance = new(() => null);
    /// <summary>
    /// Also remembers failed lookups as null, so a missing handler is searched for once per type
    /// and name. Being plain static, it is kept across runs.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> g_handlers = new();

    public static SigslotController? Instance => g_instance.Value.IsAlive() ? g_instance.Value : null;

    /// <summary>
    /// The controller created last becomes the instance; the slot lists are left untouched.
    /// </summary>
    protected override void OnCreated() => g_instance.Value = this;

    /// <summary>Creates the signal's slot list unless the signal exists.</summary>
    public void RegisterSignal(string functionName, int maxSlots)
    {
        uint hash = Hash(functionName);
        if (g_signalsToSlots.Value.ContainsKey(hash)) return;
        if (g_signalsToSlots.Value.Count == MAX_NUM_SIGNALS) Assert.Test(false, "Dictionary being resized by " + functionName, null);
        // maxSlots is only a starting capacity: a signal made with 2 still takes a third slot.
        // Negative values are raised to 0 because List rejects them.
        g_signalsToSlots.Value.Add(hash, new List<object>(Math.Max(maxSlots, 0)));
    }

    public static void RegisterSlot(object slot, string functionName)
    {
        SigslotController? controller = Instance;
        if (controller is null)
        {
            Debug.LogError("No Sigslot instance");
            return;
        }
        controller._RegisterSlot(slot, functionName);
    }

    /// <summary>
    /// Without a live controller this does nothing, whereas RegisterSlot logs an error.
    /// </summary>
    public static void UnRegisterSlot(object slot, string functionName) => Instance?._UnRegisterSlot(slot, functionName);

    public void _RegisterSlot(object slot, string functionName)
    {
        ArgumentNullException.ThrowIfNull(slot);
        uint hash = Hash(functionName);
        if (!g_signalsToSlots.Value.ContainsKey(hash)) RegisterSignal(functionName, k_defaultSlots);
        List<object> slots = g_signalsToSlots.Value[hash];
        if (slots.Contains(slot)) Assert.Test(false, "Object already added to signal " + slot.GetType().FullName + " " + functionName, null);
        slots.Add(slot);
    }

    public void _UnRegisterSlot(object slot, string functionName)
    {
        ArgumentNullException.ThrowIfNull(slot);
        if (!g_signalsToSlots.Value.TryGetValue(Hash(functionName), out List<object>? slots)) return;
        if (!slots.Contains(slot)) Assert.Test(false, "Object not added to signal " + slot.GetType().FullName + " " + functionName + " " + slots.Count, null);
        slots.Remove(slot);
    }

    public bool CheckSlotExists(object slot, string functionName) =>
        g_signalsToSlots.Value.TryGetValue(Hash(functionName), out List<object>? slots) && slots.Contains(slot);

    /// <summary>
    /// Calls the handler named <paramref name="functionName"/> on every live slot, synchronously and in
    /// registration order. A failing handler ends the send and its failure reaches the sender.
    /// </summary>
    public void SendSignal(string functionName, params object?[] args)
    {
        if (!g_signalsToSlots.Value.TryGetValue(Hash(functionName), out List<object>? slots)) return;
        // A caller passing a bare null gives a null array rather than one null argument; it is
        // treated as no arguments.
        args ??= [];
        // Runs backwards so that a removal shifts only entries already checked.
        for (int i = slots.Count - 1; i >= 0; i--)
        {
            if (IsGone(slots[i])) slots.RemoveAt(i);
        }
        int index = 0;
        while (index < slots.Count)
        {
            object slot = slots[index];
            // Checked again because an earlier handler in this send may have destroyed the slot.
            // With A, B, C, if A destroys B, B is removed at index 1 and C moves there, so the
            // index must not advance. Count is read on each pass, so slots added during the send
            // are reached too.
            if (IsGone(slot))
            {
                slots.RemoveAt(index);
                continue;
            }
            Deliver(slot, functionName, args);
            index++;
        }
    }

    private static void Deliver(object slot, string functionName, object?[] args)
    {
        if (slot is SceneObject sceneObject)
        {
            // Confirms that some component has the handler before the engine message goes out, so
            // a misspelt name is reported here.
            if (!sceneObject.GetComponents<Component>().Any(c => FindHandler(c.GetType(), functionName) is not null))
            {
                Assert.Test(false, "Cant find method " + functionName + " on " + slot.GetType().FullName, null);
                return;
            }
            if (args.Length > 1)
            {
                throw new ArgumentException($"SigslotController: signal '{functionName}' has {args.Length} arguments, but a scene object slot receives a named message with at most one; register the component instead.", nameof(args));
            }
            sceneObject.SendMessage(functionName, args.Length == 1 ? args[0] : null);
            return;
        }
        MethodInfo? handler = FindHandler(slot.GetType(), functionName);
        if (handler is null)
        {
            Assert.Test(false, "Cant find method " + functionName + " on " + slot.GetType().FullName, null);
            return;
        }
        try
        {
            // A handler without parameters may listen to a signal that carries arguments.
            // Otherwise the arguments must fit its parameters, or Invoke itself throws straight to
            // the sender.
            handler.Invoke(slot, handler.GetParameters().Length == 0 ? null : args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Rethrows the handler's own exception with its stack trace, so the sender can catch
            // its real type.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    private static MethodInfo? FindHandler(Type type, string name) => g_handlers.GetOrAdd((type, name), static key =>
    {
        // Walks from the most derived type upwards, one level at a time, because reflection on a
        // derived type does not return private methods of its bases. Stopping before object keeps
        // its own methods from counting as handlers.
        for (Type? current = key.Item1; current is not null && current != typeof(object); current = current.BaseType)
        {
            foreach (MethodInfo method in current.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Only the name decides, not the parameters, so handler names should not be
                // overloaded. Generic definitions are skipped because they cannot be invoked
                // without type arguments.
                if (method.Name == key.Item2 && !method.IsGenericMethodDefinition) return method;
            }
        }
        return null;
    });

    /// <summary>
    /// Slots that are neither scene objects nor components have no engine lifetime; they stay
    /// listed until unregistered.
    /// </summary>
    private static bool IsGone(object slot) => slot switch
    {
        SceneObject o => !o.IsAlive(),
        Component c => !c.IsAlive(),
        _ => false,
    };

    private static uint Hash(string functionName)
    {
        ArgumentNullException.ThrowIfNull(functionName);
        return FNV1a_32.GetHash(functionName);
    }
}
