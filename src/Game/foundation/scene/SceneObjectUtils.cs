using System.Globalization;
using System.Numerics;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// Searches and changes over a scene object's subtree. Depth-first means pre-order in child order: a child,
/// then that child's whole subtree, then the next child.
/// </summary>
public static class SceneObjectUtils
{
    /// <summary>The first descendant (never <paramref name="parent"/> itself) whose trimmed name equals the trimmed <paramref name="name"/>.</summary>
    public static Transform? FindChildTransform(Transform parent, string name, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(name);
        string wanted = name.Trim();
        foreach (Transform child in parent.Children)
        {
            if ((includeInactive || child.SceneObject.ActiveInHierarchy) && string.Equals(child.SceneObject.Name.Trim(), wanted, StringComparison.Ordinal)) return child;
            Transform? deeper = FindChildTransform(child, name, includeInactive);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    public static SceneObject? FindChildObject(Transform parent, string name) => FindChildTransform(parent, name, true)?.SceneObject;

    public static Transform? FindChildTransformContainingString(Transform parent, string text)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(text);
        foreach (Transform child in parent.Children)
        {
            if (child.SceneObject.Name.Contains(text, StringComparison.Ordinal)) return child;
            Transform? deeper = FindChildTransformContainingString(child, text);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    public static SceneObject? FindObjectOnLayer(SceneObject root, int layer)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Layer == layer) return root;
        foreach (Transform child in root.Transform.Children)
        {
            SceneObject? found = FindObjectOnLayer(child.SceneObject, layer);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every object of the subtree, root included, whose tag equals <paramref name="tag"/>, in hierarchy order.</summary>
    public static SceneObject[] FindObjectsWithTag(SceneObject root, string tag, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(root);
        var found = new List<SceneObject>();
        foreach (SceneObject o in Subtree(root))
        {
            if ((includeInactive || o.ActiveInHierarchy) && string.Equals(o.Tag, tag, StringComparison.Ordinal)) found.Add(o);
        }
        return [.. found];
    }

    public static Component? FindComponentInParents(Transform root, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (Transform? current = root; current is not null; current = current.Parent)
        {
            Component? found = current.SceneObject.GetComponent(type);
            if (found is not null) return found;
        }
        return null;
    }

    public static T? FindComponentInParents<T>(Transform root) where T : class
    {
        for (Transform? current = root; current is not null; current = current.Parent)
        {
            T? found = current.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public static T? GetParentComponent<T>(SceneObject sceneObject) where T : class
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return FindComponentInParents<T>(sceneObject.Transform);
    }

    /// <summary>The first T among the root and its active descendants; with <paramref name="includeInactive"/>, else the first in the whole subtree.</summary>
    public static T? GetComponentInChildren<T>(SceneObject root, bool includeInactive) where T : class
    {
        ArgumentNullException.ThrowIfNull(root);
        T? found = root.GetComponentInChildren<T>(false);
        if (found is null && includeInactive) found = root.GetComponentInChildren<T>(true);
        return found;
    }

    public static T? GetComponentInChildrenInactive<T>(Transform root) where T : class
    {
        ArgumentNullException.ThrowIfNull(root);
        return root.SceneObject.GetComponentInChildren<T>(true);
    }

    public static T? GetChildComponent<T>(Transform root, string name) where T : class
    {
        Transform? child = FindChildTransform(root, name, true);
        if (child is null) return null;
        return child.SceneObject.GetComponent<T>() ?? GetComponentInChildren<T>(child.SceneObject, true);
    }

    /// <summary>T of the siblings named "0", "1", ... up to the first missing number (absent entries where a child has no T).</summary>
    public static List<T?> GetNumberedChildren<T>(Transform root) where T : class
    {
        var result = new List<T?>();
        Transform? first = FindChildTransform(root, "0", true);
        Transform? holder = first?.Parent;
        if (holder is null) return result;
        for (int n = 0; ; n++)
        {
            string wanted = n.ToString(CultureInfo.InvariantCulture);
            Transform? child = holder.Children.FirstOrDefault(c => c.SceneObject.Name == wanted);
            if (child is null) break;
            result.Add(child.SceneObject.GetComponent<T>());
        }
        return result;
    }

    /// <summary>True when <paramref name="parent"/> is <paramref name="child"/> itself or one of its ancestors.</summary>
    public static bool IsChildOf(Transform child, Transform parent)
    {
        for (Transform? current = child; current is not null; current = current.Parent)
        {
            if (ReferenceEquals(current, parent)) return true;
        }
        return false;
    }

    /// <summary>Direct children active in the hierarchy; with <paramref name="activeSelf"/> also those switched on under an inactive ancestor.</summary>
    public static int GetNumActiveChildren(Transform transform, bool activeSelf)
    {
        ArgumentNullException.ThrowIfNull(transform);
        int count = 0;
        foreach (Transform child in transform.Children)
        {
            if (child.SceneObject.ActiveInHierarchy || (activeSelf && child.SceneObject.ActiveSelf)) count++;
        }
        return count;
    }

    public static string GetScenePath(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var names = new List<string>();
        for (Transform? current = transform; current is not null; current = current.Parent) names.Add(current.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Culture-aware comparison of two objects' names, for sorting.</summary>
    public static int SortByName<T>(T a, T b) where T : class =>
        string.Compare(NameOf(a), NameOf(b), StringComparison.CurrentCulture);

    public static void ParentUnderAtIdentity(Transform parent, SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        sceneObject.Transform.SetParent(parent, false);
        sceneObject.Transform.LocalPosition = Vector3.Zero;
        sceneObject.Transform.LocalRotation = Quaternion.Identity;
        sceneObject.Transform.LocalScale = Vector3.One;
    }

    public static SceneObject CreateChildAtOrgin(Transform parent, string name)
    {
        var created = new SceneObject(name);
        ParentUnderAtIdentity(parent, created);
        return created;
    }

    public static void MoveAndReplaceChildObjects(Transform destinationParent, string destinationName, Transform sourceParent, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(sourceParent);
        Transform? sourceRoot = FindChildTransform(sourceParent, sourceName, true);
        if (sourceRoot is null)
        {
            Assert.Test(false, "can't find '" + sourceName + "' under " + sourceParent.SceneObject.Name, sourceParent.SceneObject);
            return;
        }
        MoveAndReplaceChildObjects(destinationParent, destinationName, sourceRoot);
    }

    /// <summary>Moves the source root's children under the named destination, replacing same-named children there, keeping their local poses.</summary>
    public static void MoveAndReplaceChildObjects(Transform destinationParent, string destinationName, Transform sourceRoot)
    {
        ArgumentNullException.ThrowIfNull(destinationParent);
        ArgumentNullException.ThrowIfNull(sourceRoot);
        Transform? destination = FindChildTransform(destinationParent, destinationName, true);
        if (destination is null)
        {
            Assert.Test(false, "can't find '" + destinationName + "' under " + destinationParent.SceneObject.Name, destinationParent.SceneObject);
            return;
        }
        Transform[] sources = [.. sourceRoot.Children];
        for (int i = sources.Length - 1; i >= 0; i--)
        {
            Transform source = sources[i];
            Transform? existing = destination.Children.FirstOrDefault(c => c.SceneObject.Name == source.SceneObject.Name);
            if (existing is not null)
            {
                existing.SetParent(null, true);
                SceneObject.Destroy(existing.SceneObject);
            }
            source.SetParent(destination, false);
        }
    }

    public static void SetLayersRecursive(Transform transform, int layer)
    {
        foreach (SceneObject o in Subtree(transform.SceneObject)) o.Layer = layer;
    }

    public static void SetDefaultLayersRecursive(Transform transform, int layer)
    {
        foreach (SceneObject o in Subtree(transform.SceneObject))
        {
            if (o.Layer == 0) o.Layer = layer;
        }
    }

    public static void ReplaceLayersRecursive(Transform transform, int oldLayer, int newLayer)
    {
        foreach (SceneObject o in Subtree(transform.SceneObject))
        {
            if (o.Layer == oldLayer) o.Layer = newLayer;
        }
    }

    public static void KeepAcrossSceneLoadsRecursive(Transform transform)
    {
        foreach (SceneObject o in Subtree(transform.SceneObject)) o.MarkSurvivesSceneLoads();
    }

    public static void EnableRecursive(Transform transform, bool toggle) => transform.SceneObject.SetActive(toggle);

    public static void ActivateChildren(Transform parent, bool toggle)
    {
        foreach (Transform child in parent.Children.ToArray()) child.SceneObject.SetActive(toggle);
    }

    /// <summary>Sends the message with the value to each direct child; with <paramref name="recursive"/> each child's subtree follows right after it.</summary>
    public static void SendMessageToChildren(Transform root, string messageName, object? value, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (Transform child in root.Children.ToArray())
        {
            child.SceneObject.SendMessage(messageName, value);
            if (recursive) SendMessageToChildren(child, messageName, value, true);
        }
    }

    public static void SendMessageToChildren(Transform root, string messageName, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (Transform child in root.Children.ToArray())
        {
            if (recursive) child.SceneObject.BroadcastMessage(messageName);
            else child.SceneObject.SendMessage(messageName);
        }
    }

    private static IEnumerable<SceneObject> Subtree(SceneObject root)
    {
        yield return root;
        foreach (Transform child in root.Transform.Children.ToArray())
        {
            foreach (SceneObject o in Subtree(child.SceneObject)) yield return o;
        }
    }

    private static string NameOf(object? o) => o switch
    {
        SceneObject s => s.Name,
        Component c => c.Name,
        null => string.Empty,
        _ => o.ToString() ?? string.Empty,
    };
}
