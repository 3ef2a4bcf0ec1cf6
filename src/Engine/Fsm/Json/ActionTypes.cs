using System.Collections.Concurrent;

namespace Kerbside.Engine.Fsm;

/// <summary>Finds action types by their full name, for machines read from JSON.</summary>
public static class ActionTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_registered = new(StringComparer.Ordinal);

    /// <summary>Makes a type findable even when its assembly is not loaded yet when a machine is read.</summary>
    public static void Register(Type actionType)
    {
        ArgumentNullException.ThrowIfNull(actionType);
        if (!typeof(StateMachineAction).IsAssignableFrom(actionType))
            throw new ArgumentException($"{actionType.FullName} is not a state-machine action.", nameof(actionType));
        s_registered[actionType.FullName!] = actionType;
    }

    /// <summary>The action type of that full name among registered types and loaded assemblies, or null.</summary>
    public static Type? Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        if (s_registered.TryGetValue(fullName, out var known)) return known;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            var type = assembly.GetType(fullName, throwOnError: false);
            if (type is not null && typeof(StateMachineAction).IsAssignableFrom(type))
            {
                s_registered[fullName] = type;
                return type;
            }
        }
        return null;
    }
}
