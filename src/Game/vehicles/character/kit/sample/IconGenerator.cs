using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KV;

namespace Brelwyn.CharacterCustomization;

/// <summary>
/// An authoring tool for outfit icons: for each skinned mesh of its full character it copies the character, removes the
/// copy's other meshes (those that are not part of the character's root), waits a second for the pose to settle, reads
/// the icon camera's target into an RGB image and writes it as a PNG named after the mesh under the generated-assets
/// folder (inside the persistent data folder).
/// </summary>
public class IconGenerator : Component
{
    public SceneObject? m_fullCharacter;
    public Camera? m_iconCamera;
    public float m_settleSeconds = 1f;

    /// <summary>The files written so far.</summary>
    public List<string> Written { get; } = new();

    public bool IsDone { get; private set; }

    protected override void OnStart() => StartRoutine(Generate());

    private IEnumerator Generate()
    {
        if (!m_fullCharacter.IsAlive() || m_iconCamera == null || m_iconCamera.TargetTexture is not { } target)
        {
            Debug.LogError("IconGenerator: needs a full character and an icon camera with a target texture");
            IsDone = true;
            yield break;
        }
        m_fullCharacter!.SetActive(false);
        SkinnedMeshRenderer[] meshes = m_fullCharacter.GetComponentsInChildren<SkinnedMeshRenderer>(true);
        for (int i = 0; i < meshes.Length; i++)
        {
            string meshName = meshes[i].SceneObject.Name;
            SceneObject copy = SceneObject.Clone(m_fullCharacter, m_fullCharacter.Transform.Parent);
            copy.SetActive(true);
            SkinnedMeshRenderer[] copyMeshes = copy.GetComponentsInChildren<SkinnedMeshRenderer>(true);
            for (int j = 0; j < copyMeshes.Length; j++)
            {
                // Keep the one mesh and whatever belongs to the character's own root object.
                if (j != i && copyMeshes[j].SceneObject != copy)
                {
                    SceneObject.Destroy(copyMeshes[j].SceneObject);
                }
            }
            float until = Time.RealTimeSinceStartup + m_settleSeconds;
            while (Time.RealTimeSinceStartup < until)
            {
                yield return null;
            }
            m_iconCamera.Render();
            Texture2D image = TextureUtils.ToTexture2D(target);
            string path = Path.Combine(PersistentData.Folder, CharacterCustomizationAssetManager.GetIconGeneratorPath(meshName));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            TextureUtils.WriteToDisk(path, image);
            Written.Add(path);
            SceneObject.Destroy(copy);
            yield return null;
        }
        m_fullCharacter.SetActive(true);
        IsDone = true;
    }
}
