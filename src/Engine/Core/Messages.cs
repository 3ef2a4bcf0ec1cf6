using System.Collections.Concurrent;
using System.Reflection;

namespace Kerbside.Engine;

/// <summary>Delivers named messages to components by method name, with the lookups cached per type.</summary>
internal static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_cache = new();

    /// <summary>Calls the method on each live component of the object; returns how many handled it.</summary>
    public static int Deliver(SceneObject o, string method, object? arg, Type? skip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        int handled = 0;
        foreach (var c in o.ComponentList.ToArray())
        {
            if (c.IsDestroyed || (skip is not null && skip.IsInstanceOfType(c))) continue;
            var target = Pick(Candidates(c.GetType(), method), arg);
            if (target is null) continue;
            handled++;
            try
            {
                target.Invoke(c, target.GetParameters().Length == 0 ? null : new[] { arg });
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Log.Exception(e.InnerException);
            }
        }
        return handled;
    }

    public static void CheckReceiver(int handled, string method, SceneObject o, MessageOptions options)
    {
        if (handled == 0 && options == MessageOptions.RequireReceiver)
            Log.Error($"Message '{method}' sent to {o} has no receiver.");
    }

    /// <summary>With an argument the one-parameter form wins; without one, the parameterless form.</summary>
    private static MethodInfo? Pick(MethodInfo[] candidates, object? arg)
    {
        MethodInfo? noArg = null, oneArg = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) noArg ??= m;
            else if (Accepts(ps[0].ParameterType, arg)) oneArg ??= m;
        }
        return arg is null ? noArg ?? oneArg : oneArg ?? noArg;
    }

    private static bool Accepts(Type type, object? arg) =>
        arg is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(arg);

    private static MethodInfo[] Candidates(Type type, string method) => s_cache.GetOrAdd((type, method), static key =>
    {
        var (t, name) = key;
        var found = new List<MethodInfo>();
        var seen = new HashSet<string>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                // An override seen lower in the chain already stands for its base method.
                var sig = string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName));
                if (seen.Add(sig)) found.Add(m);
            }
        }
        return found.ToArray();
    });
}
