using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KV;

/// <summary>
/// Loads and keeps the decal pictures and bakes a car's decal list into that car's decal texture, one
/// draw per decal through the bake material. Pictures are found only through the "decals" table, so no
/// path is ever built from a customisation string.
/// </summary>
public partial class DecalManager : SingletonBehaviour<DecalManager>
{
    public const string k_bakeMaterialPath = "Materials/BakeDecal";
    public const string k_decalFolder = "Textures/Decals/";

    public int m_decalTexSize = 1024;
    private readonly Dictionary<string, Texture?> m_decalLibrary = new(StringComparer.Ordinal);
    private Material? m_mat;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (Materials.Load(k_bakeMaterialPath) is { } shared)
        {
            m_mat = new Material(shared);
        }
    }

    /// <summary>The bake material (this manager's own copy).</summary>
    public Material? BakeMaterial => m_mat;

    /// <summary>The picture of a decal of the table, or none; both pictures and misses are kept.</summary>
    public Texture? GetDecalSprite(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return null;
        }
        if (m_decalLibrary.TryGetValue(id, out Texture? cached))
        {
            return cached;
        }
        DecalDefinition? definition = DecalParams.Instance?.GetDefinition(id);
        if (definition == null)
        {
            return null;
        }
        string category = definition.m_category ?? string.Empty;
        Texture? picture = null;
        if (!IsPathPart(id) || (category.Length > 0 && !IsPathPart(category)))
        {
            // The table is data from the server: an id that would reach outside the decal folder is refused.
            Debug.LogError("DecalManager: the decal id \"" + id + "\" or its category \"" + category + "\" is not a plain name; refused");
        }
        else
        {
            string first = k_decalFolder + category + "/" + id;
            picture = (category.Length > 0 ? Textures.Load(first) : null) ?? Textures.Load(k_decalFolder + id);
            if (picture == null)
            {
                Assert.Test(false, "Enable to find decal asset " + first);
                Debug.LogWarning("Enable to find decal asset " + first);
            }
        }
        m_decalLibrary[id] = picture;
        return picture;
    }

    /// <summary>A plain file or folder name: no separators, no parent steps, nothing the file system reads specially.</summary>
    public static bool IsPathPart(string name)
    {
        if (name.Length == 0 || name == "." || name == "..")
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || c == '.'))
            {
                return false;
            }
        }
        return !name.StartsWith('.');
    }

    /// <summary>A new decal texture, cleared to transparent.</summary>
    public RenderTexture CreateRenderTexture()
    {
        TextureFormat format = RenderTexture.SupportsFormat(TextureFormat.ARGB4444) ? TextureFormat.ARGB4444 : TextureFormat.Default;
        var texture = new RenderTexture(m_decalTexSize, m_decalTexSize, 0, format) { Name = "DecalTexture" };
        RenderTexture.Active = texture;
        RenderCommands.Clear(true, true, Colour.Clear);
        RenderTexture.Active = null;
        return texture;
    }

    /// <summary>Draws the decals, first to last, into the texture; an empty list leaves it transparent.</summary>
    public void BakeDecalTexture(List<Decal>? decals, Texture? mask, RenderTexture texture, float maskAspect)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Material? mat = m_mat;
        mat?.SetTexture("_MaskTex", mask);
        RenderTexture.Active = texture;
        RenderCommands.Clear(true, true, Colour.Clear);
        if (decals != null && decals.Count > 0 && mat != null)
        {
            RenderCommands.PushMatrix();
            RenderCommands.LoadPixelMatrix(0f, m_decalTexSize, m_decalTexSize, 0f);
            var rect = new ViewportRect(0f, 0f, m_decalTexSize, m_decalTexSize);
            foreach (Decal decal in decals)
            {
                Texture? picture = decal.Tex;
                if (picture == null)
                {
                    continue;
                }
                mat.Colour = decal.m_col;
                mat.SetFloat("_DecalPosX", decal.m_pos.X);
                mat.SetFloat("_DecalPosY", decal.m_pos.Y);
                mat.SetFloat("_DecalRot", decal.m_rot);
                Colour weights = decal.Mask;
                mat.SetVector("_MaskScale", new Vector4(weights.R, weights.G, weights.B, weights.A));
                mat.SetVector("_DecalScale", decal.ScaleVector(maskAspect));
                RenderCommands.DrawTexture(rect, picture, mat);
            }
            RenderCommands.PopMatrix();
        }
        RenderTexture.Active = null;
    }
}
