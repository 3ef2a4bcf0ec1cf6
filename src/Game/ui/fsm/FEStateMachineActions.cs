using System.Reflection;
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>
/// The game's state-machine actions, registered with the engine's action types so that machines read
/// from JSON find them by full name ("KVGUI.PushScreen"), and found here by their short name
/// ("PushScreen") for content that builds flows with <see cref="StateBuilder.Action(Type, Action{ActionBuilder}?)"/>.
/// </summary>
public static class FEStateMachineActions
{
    private static readonly Lazy<Dictionary<string, Type>> g_byName = new(Discover);

    /// <summary>Every concrete action type of the game, by short name.</summary>
    public static IReadOnlyDictionary<string, Type> All => g_byName.Value;

    /// <summary>Registers every action type with <see cref="ActionTypes"/>; safe to call more than once.</summary>
    public static void Register()
    {
        foreach (Type type in g_byName.Value.Values) ActionTypes.Register(type);
    }

    /// <summary>The action type of that short name, or null.</summary>
    public static Type? Find(string name) => g_byName.Value.TryGetValue(name, out Type? type) ? type : null;

    private static Dictionary<string, Type> Discover()
    {
        var found = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (Type type in typeof(FEStateMachineActions).Assembly.GetTypes())
        {
            if (type.IsAbstract || !typeof(StateMachineAction).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null) continue;
            if (!found.TryAdd(type.Name, type))
                throw new InvalidOperationException($"Two state-machine actions are named {type.Name}: {found[type.Name].FullName} and {type.FullName}.");
        }
        return found;
    }
}
