using System.Numerics;
using Kerbside.Engine;

namespace KV;

/// <summary>One-shot pools cloned from packaged templates.</summary>
public static class PoolUtils
{
    /// <summary><paramref name="poolSize"/> inactive copies of the packaged template, made at the origin under <paramref name="parent"/>.</summary>
    public static SceneObject[]? CreatePool(string? templateName, int poolSize, Transform? parent)
    {
        if (string.IsNullOrEmpty(templateName))
        {
            Debug.LogError("PoolUtils::CreatePool - Null template name supplied.");
            return null;
        }
        if (poolSize <= 0)
        {
            Debug.LogError("PoolUtils::CreatePool - Zero pool size supplied.");
            return null;
        }
        if (!Templates.Exists(templateName))
        {
            Debug.LogError("PoolUtils::CreatePool - Could not load template " + templateName);
            return null;
        }
        var pool = new SceneObject[poolSize];
        for (int i = 0; i < poolSize; i++)
        {
            SceneObject? clone = Templates.Instantiate(templateName, Vector3.Zero, Quaternion.Identity);
            if (clone is null)
            {
                Debug.LogError("PoolUtils::CreatePool - Could not load template " + templateName);
                return null;
            }
            clone.Transform.SetParent(parent, true);
            clone.SetActive(false);
            pool[i] = clone;
        }
        return pool;
    }

    /// <summary>An inactive copy of a packaged template under <paramref name="parent"/>, to clone from; null when there is none.</summary>
    internal static SceneObject? LoadTemplate(string? resourcePath, Transform? parent)
    {
        if (string.IsNullOrEmpty(resourcePath) || !Templates.Exists(resourcePath)) return null;
        SceneObject? template = Templates.Instantiate(resourcePath, null, null, parent);
        template?.SetActive(false);
        return template;
    }
}
