using System.Collections.Concurrent;
using System.Reflection;

namespace Kerbside.Engine;

/// <summary>Delivers named messages to components by method name, with the lookups cached per type.</summary>
internal static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), Candidate[]> s_cache = new();

    /// <summary>A method a message may call, with the type of its one parameter (null for none).</summary>
    private readonly record struct Candidate(MethodInfo Method, Type? Parameter);

    // Snapshots of the components a message goes to, kept for the next (a handler may send messages in turn).
    [ThreadStatic] private static Stack<List<Component>>? s_snapshots;
    [ThreadStatic] private static Stack<object?[]>? s_arguments;

    private static object?[] TakeArguments(object? arg)
    {
        var free = s_arguments ??= new();
        var args = free.Count > 0 ? free.Pop() : new object?[1];
        args[0] = arg;
        return args;
    }

    /// <summary>Calls the method on each live component of the object; returns how many handled it.</summary>
    public static int Deliver(SceneObject o, string method, object? arg, Type? skip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        int handled = 0;
        var snapshots = s_snapshots ??= new();
        var components = snapshots.Count > 0 ? snapshots.Pop() : new List<Component>();
        components.AddRange(o.ComponentList);
        try
        {
            foreach (var c in components)
            {
                if (c.IsDestroyed || (skip is not null && skip.IsInstanceOfType(c))) continue;
                var target = Pick(Candidates(c.GetType(), method), arg);
                if (target is not { } chosen) continue;
                handled++;
                // The one-argument array is kept per depth of nested messages: a call never keeps it.
                object?[]? args = chosen.Parameter is null ? null : TakeArguments(arg);
                try
                {
                    chosen.Method.Invoke(c, args);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    Log.Exception(e.InnerException);
                }
                finally
                {
                    if (args is not null)
                    {
                        args[0] = null;
                        s_arguments!.Push(args);
                    }
                }
            }
        }
        finally
        {
            components.Clear();
            snapshots.Push(components);
        }
        return handled;
    }

    public static void CheckReceiver(int handled, string method, SceneObject o, MessageOptions options)
    {
        if (handled == 0 && options == MessageOptions.RequireReceiver)
            Log.Error($"Message '{method}' sent to {o} has no receiver.");
    }

    /// <summary>With an argument the one-parameter form wins; without one, the parameterless form.</summary>
    private static Candidate? Pick(Candidate[] candidates, object? arg)
    {
        Candidate? noArg = null, oneArg = null;
        foreach (var m in candidates)
        {
            if (m.Parameter is null) noArg ??= m;
            else if (Accepts(m.Parameter, arg)) oneArg ??= m;
        }
        return arg is null ? noArg ?? oneArg : oneArg ?? noArg;
    }

    private static bool Accepts(Type type, object? arg) =>
        arg is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(arg);

    private static Candidate[] Candidates(Type type, string method) => s_cache.GetOrAdd((type, method), static key =>
    {
        var (t, name) = key;
        var found = new List<Candidate>();
        var seen = new HashSet<string>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) continue;
                // An override seen lower in the chain already stands for its base method.
                var sig = string.Join(",", ps.Select(p => p.ParameterType.FullName));
                if (seen.Add(sig)) found.Add(new Candidate(m, ps.Length == 0 ? null : ps[0].ParameterType));
            }
        }
        return found.ToArray();
    });
}
