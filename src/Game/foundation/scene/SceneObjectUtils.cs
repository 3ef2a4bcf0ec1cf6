using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// Searches and changes over a scene object's subtree. Depth-first means pre-order in child order: a child,
/// then that child's whole subtree, then the next child.
/// </summary>
public static class SceneObjectUtils
{
    // Any name no shader declares: asking for it is only a way to touch every material.
    private const string k_noSuchProperty = "_KerbsideNoSuchProperty";

    /// <summary>The loaded materials seen by the last <see cref="CheckForNewMaterials"/>; null before its first call.</summary>
    internal static readonly RunLocal<List<Material>?> m_loadedMaterials = new(() => null);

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

    /// <summary>The renderer on <paramref name="root"/>, else depth-first the first one below it (inactive objects included).</summary>
    public static MeshRenderer? FindFirstChildRenderer(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        MeshRenderer? own = root.SceneObject.GetComponent<MeshRenderer>();
        if (own is not null) return own;
        foreach (Transform child in root.Children)
        {
            MeshRenderer? found = FindFirstChildRenderer(child);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first enabled camera (in drawing order) whose culling mask has the bit of <paramref name="layer"/>, taken modulo 32.</summary>
    public static Camera? FindCameraForLayer(int layer)
    {
        int bit = 1 << (((layer % 32) + 32) % 32);
        foreach (Camera camera in RenderRegistry.Current.Cameras)
        {
            if (camera.IsActiveAndEnabled && (camera.CullingMask & bit) != 0) return camera;
        }
        return null;
    }

    /// <summary>The first clip state of that name on the animators of the root and its active descendants.</summary>
    public static ClipState? FindAnimationStateInChildren(SceneObject root, string animationName)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (ClipAnimator animator in root.GetComponentsInChildren<ClipAnimator>(false))
        {
            ClipState? state = animator.GetState(animationName);
            if (state is not null) return state;
        }
        return null;
    }

    /// <summary>
    /// The box around the subtree's mesh renderers, then its skinned ones; a zero-size box at the
    /// origin when there are none. A renderer met while the box still has no size replaces it.
    /// </summary>
    public static Bounds GetMeshBounds(SceneObject root, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(root);
        MeshRenderer[] all = root.GetComponentsInChildren<MeshRenderer>(includeInactive);
        var bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        foreach (MeshRenderer r in all)
        {
            if (r is not SkinnedMeshRenderer) bounds = Grow(bounds, r.Bounds);
        }
        foreach (MeshRenderer r in all)
        {
            if (r is SkinnedMeshRenderer) bounds = Grow(bounds, r.Bounds);
        }
        return bounds;
    }

    private static Bounds Grow(Bounds box, Bounds add) => box.Size == Vector3.Zero ? add : box.Encapsulate(add);

    /// <summary>Enables or disables the renderer of every object of the subtree, root included.</summary>
    public static void ToggleRendering(Transform transform, bool toggle)
    {
        ArgumentNullException.ThrowIfNull(transform);
        foreach (SceneObject o in Subtree(transform.SceneObject))
        {
            MeshRenderer? r = o.GetComponent<MeshRenderer>();
            if (r is not null) r.Enabled = toggle;
        }
    }

    /// <summary>Gives every descendant's renderer (never the root's) the named shader on its own material.</summary>
    public static void SwitchShader(Transform transform, string shaderName)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Shader? shader = Shader.Find(shaderName);
        if (shader is null) return;
        foreach (SceneObject o in Descendants(transform.SceneObject))
        {
            Material? material = o.GetComponent<MeshRenderer>()?.Material;
            if (material is not null) material.Shader = shader;
        }
    }

    /// <summary>Sets the alpha of every descendant renderer's colour (never the root's), keeping red, green and blue.</summary>
    public static void SetMaterialAlpha(Transform transform, float alpha)
    {
        ArgumentNullException.ThrowIfNull(transform);
        foreach (SceneObject o in Descendants(transform.SceneObject))
        {
            MeshRenderer? r = o.GetComponent<MeshRenderer>();
            if (r is null) continue;
            Material? material = r.Material;
            // Without materials the renderer draws in its own colour.
            if (material is not null) material.Colour = material.Colour.WithAlpha(alpha);
            else r.Colour = r.Colour.WithAlpha(alpha);
        }
    }

    /// <summary>Touches every material of every renderer of the subtree, so none is first read mid-game.</summary>
    public static void ForceMaterialsToLoad(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (MeshRenderer r in root.SceneObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            foreach (Material m in r.SharedMaterials) m.HasProperty(k_noSuchProperty);
        }
    }

    /// <summary>Touches every material of every active renderer in the loaded scenes.</summary>
    public static void PrimeAllActiveMaterials()
    {
        foreach (MeshRenderer r in SceneObject.FindAll<MeshRenderer>(false))
        {
            foreach (Material m in r.SharedMaterials) m.HasProperty("Prime");
        }
    }

    /// <summary>
    /// Takes the materials of every renderer in the loaded scenes; keeps the stored list when it has
    /// as many, else stores the new one. <paramref name="reportToTTY"/> writes nothing.
    /// </summary>
    public static void CheckForNewMaterials(bool reportToTTY)
    {
        var seen = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        var loaded = new List<Material>();
        foreach (MeshRenderer r in SceneObject.FindAll<MeshRenderer>(true))
        {
            foreach (Material m in r.SharedMaterials)
            {
                if (seen.Add(m)) loaded.Add(m);
            }
        }
        if (m_loadedMaterials.Value is not null && m_loadedMaterials.Value.Count == loaded.Count) return;
        m_loadedMaterials.Value = loaded;
    }

    /// <summary>Sets the time of every clip state on the animators of the root and its active descendants.</summary>
    public static void SetAnimationTime(SceneObject root, float time)
    {
        foreach (ClipState state in States(root)) state.Time = time;
    }

    /// <summary><see cref="SetAnimationTime"/> with 0; <paramref name="recursive"/> changes nothing.</summary>
    public static void ResetAnimations(SceneObject root, bool recursive) => SetAnimationTime(root, 0f);

    /// <summary>Plays the default clip of each animator of the root and its active descendants.</summary>
    public static void PlayAnimations(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (ClipAnimator animator in root.GetComponentsInChildren<ClipAnimator>(false)) animator.Play();
    }

    /// <summary>Advances every clip state of those animators by its speed times <paramref name="dt"/>.</summary>
    public static void ManuallyUpdateAnimations(SceneObject root, float dt)
    {
        foreach (ClipState state in States(root)) state.Time += state.Speed * dt;
    }

    private static IEnumerable<ClipState> States(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (ClipAnimator animator in root.GetComponentsInChildren<ClipAnimator>(false))
        {
            foreach (ClipState state in animator.States) yield return state;
        }
    }

    /// <summary>Stops the root's own particle emitter (with the emitters below when <paramref name="recursive"/>); nothing when the root has none.</summary>
    public static void StopAllParticles(Transform root, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.SceneObject.GetComponent<ParticleEmitter>()?.Stop(recursive);
    }

    /// <summary>
    /// The visibility relay on the object or its active descendants; when there is none, a new one on
    /// the object holding the subtree's first renderer. Null (reported) when the subtree has no renderer.
    /// </summary>
    public static RelayVisibilityMessages? AddRelayVisibilityComponent(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        RelayVisibilityMessages? relay = sceneObject.GetComponentInChildren<RelayVisibilityMessages>(false);
        if (relay is not null) return relay;
        MeshRenderer? renderer = FindFirstChildRenderer(sceneObject.Transform);
        if (renderer is null)
        {
            Assert.Test(false, "No renderer under " + sceneObject.Name + " to relay visibility from", sceneObject);
            return null;
        }
        return renderer.SceneObject.AddComponent<RelayVisibilityMessages>();
    }

    /// <summary>The rectangle in screen pixels (lower-left origin), scaled by the transform's overall scale.</summary>
    public static UiRect RectTransformToScreenSpace(RectTransform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Vector3 scale = transform.Transform.LossyScale;
        Vector2 size = transform.Rect.Size * new Vector2(scale.X, scale.Y);
        Vector3 position = transform.Transform.Position;
        return new UiRect(position.X - size.X * transform.Pivot.X, position.Y - size.Y * transform.Pivot.Y, size.X, size.Y);
    }

    /// <summary>The box around the rectangle's world corners with x and y as fractions of the screen; z stays in world units.</summary>
    public static Bounds RectTransformToViewportBounds(RectTransform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (Vector3 corner in transform.GetWorldCorners())
        {
            min = Vector3.Min(min, corner);
            max = Vector3.Max(max, corner);
        }
        var screen = new Vector3(Screen.Width, Screen.Height, 1f);
        return Bounds.FromMinMax(min / screen, max / screen);
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        foreach (Transform child in root.Transform.Children.ToArray())
        {
            foreach (SceneObject o in Subtree(child.SceneObject)) yield return o;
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
