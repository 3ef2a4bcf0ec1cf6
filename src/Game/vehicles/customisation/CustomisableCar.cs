using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KV;
using KVNet;
using MiniJSON;

/// <summary>
/// The car's look that the player changes: the paint colour and the decals, carried everywhere as the
/// car customisation string. Paint goes straight into the car's own paint materials; decals are baked
/// into one render texture per car that the paint samples.
/// </summary>
public partial class CustomisableCar : Component
{
    public const string k_netKey = "car_cust";
    public const string k_paintSphereMap = "Materials/CarPaint_SphereMap";
    public const string k_paintCubeMap = "Materials/CarPaint_CubeMap";
    public const string k_paintFarSphereMap = "Materials/CarPaintFar_SphereMap";
    public const string k_paintFarCubeMap = "Materials/CarPaintFar_CubeMap";
    public const string k_paintMiddleSphereMap = "Materials/CarPaintMiddle_SphereMap";
    public const string k_paintMiddleCubeMap = "Materials/CarPaintMiddle_CubeMap";
    public const string k_glassSphereMap = "Materials/CarGlass_SphereMap";
    public const string k_glassCubeMap = "Materials/CarGlass_CubeMap";

    public Texture? m_decalMask;
    public List<EditablePaint> m_carPaintMats = new();
    public Colour m_defaultPaintCol = Colour.White;
    private RenderTexture? m_decalTexture;
    private bool m_materialsReady;
    private Material? m_editMaterial;

    /// <summary>The string last applied or written by the editor; empty means no customisation. Writing it alone changes nothing on screen.</summary>
    public string? CustomisationData { get; set; }

    /// <summary>The car's decal texture, made on first use.</summary>
    public RenderTexture? DecalTexture
    {
        get
        {
            if (m_decalTexture == null && DecalManager.Instance is { } manager)
            {
                m_decalTexture = manager.CreateRenderTexture();
            }
            return m_decalTexture;
        }
    }

    /// <summary>Whether the car has ever had decals (its texture exists).</summary>
    public bool HasDecalTexture => m_decalTexture != null;

    protected override void OnStart() => StartRoutine(SetUpMaterials());

    private IEnumerator SetUpMaterials()
    {
        while (EnvmapManager.Instance == null)
        {
            yield return null;
        }
        bool sphere = EnvmapManager.Instance.State == EnvmapManager.eState.DynamicSphere;
        Material? paintSource = Materials.Load(sphere ? k_paintSphereMap : k_paintCubeMap);
        // A far level's paint (its own cheaper program) stays a far paint, a middle level's (which draws the detail its
        // mesh holds) a middle paint.
        Material? farPaintSource = Materials.Load(sphere ? k_paintFarSphereMap : k_paintFarCubeMap);
        Material? middlePaintSource = Materials.Load(sphere ? k_paintMiddleSphereMap : k_paintMiddleCubeMap);
        Material? glassSource = Materials.Load(sphere ? k_glassSphereMap : k_glassCubeMap);
        foreach (MeshRenderer renderer in GetComponentsInChildren<MeshRenderer>(true))
        {
            // A shadow twin made before this (its caster set up early) keeps its plain material and casts only:
            // turned visible, its plain white would cover the paint.
            if (renderer.ShadowCasting == ShadowCasting.ShadowsOnly)
            {
                continue;
            }
            Material[] materials = renderer.SharedMaterials;
            for (int i = 0; i < materials.Length; i++)
            {
                Material old = materials[i];
                string shader = old.Shader.ShortName;
                Material? source = shader.StartsWith("CarPaintFar", StringComparison.Ordinal) ? farPaintSource
                    : shader.StartsWith("CarPaintMiddle", StringComparison.Ordinal) ? middlePaintSource : paintSource;
                if (source != null && shader.StartsWith("CarPaint", StringComparison.Ordinal))
                {
                    var paint = new Material(source) { Name = old.Name, Colour = old.Colour, MainTexture = old.MainTexture };
                    CopyTexture(old, paint, "_Decals");
                    CopyTexture(old, paint, "_Plates");
                    CopyFloat(old, paint, "_ReflectStrength");
                    CopyFloat(old, paint, "_Metallic");
                    CopyFloat(old, paint, "_Smoothness");
                    materials[i] = paint;
                    m_carPaintMats.Add(new EditablePaint(renderer, paint));
                }
                else if (glassSource != null && shader.StartsWith("CarGlass", StringComparison.Ordinal))
                {
                    materials[i] = SharedGlass(glassSource, old);
                }
            }
            renderer.SharedMaterials = materials;
            renderer.ShadowCasting = ShadowCasting.Off;
            renderer.GetComponent<CarShadowCaster>()?.Init();
        }
        m_materialsReady = true;
        if (!string.IsNullOrEmpty(CustomisationData))
        {
            SetCustomisations(CustomisationData);
        }
    }

    // Glass is never customised: every car whose template shares one glass gets one copy of it for the reflection
    // in use, so the renderer can draw all their windows as instances.
    private static readonly RunLocal<Dictionary<(Material Source, Material Old), Material>> g_sharedGlass = new(() => new());

    private static Material SharedGlass(Material glassSource, Material old)
    {
        var key = (glassSource, old);
        if (g_sharedGlass.Value.TryGetValue(key, out Material? glass) && glass != null) return glass;
        glass = new Material(glassSource) { Name = old.Name, Colour = old.Colour };
        CopyFloat(old, glass, "_ReflectStrength");
        g_sharedGlass.Value[key] = glass;
        return glass;
    }

    private static void CopyFloat(Material from, Material to, string name)
    {
        if (from.HasProperty(name))
        {
            to.SetFloat(name, from.GetFloat(name));
        }
    }

    private static void CopyTexture(Material from, Material to, string name)
    {
        if (from.HasProperty(name))
        {
            to.SetTexture(name, from.GetTexture(name));
        }
    }

    /// <summary>The decal mask's width over its height; 1 without a mask.</summary>
    public float GetMaskAspect() => m_decalMask != null && m_decalMask.Height > 0 ? (float)m_decalMask.Width / m_decalMask.Height : 1f;

    /// <summary>Applies a customisation string: paint colour and the baked decals. Never throws on a bad string.</summary>
    public void SetCustomisations(string? customisations)
    {
        CustomisationData = customisations;
        if (!m_materialsReady)
        {
            // Applied at the end of the material swap.
            return;
        }
        Colour paint = m_defaultPaintCol;
        var decals = new List<DecalManager.Decal>();
        ReadCustomisation(customisations, ref paint, decals);
        RemoveUnresolvable(decals);
        foreach (EditablePaint entry in m_carPaintMats)
        {
            entry.m_mat.Colour = paint;
        }
        if (decals.Count == 0 && m_decalTexture == null)
        {
            return;
        }
        RenderTexture? texture = DecalTexture;
        if (texture == null || DecalManager.Instance == null)
        {
            return;
        }
        DecalManager.Instance.BakeDecalTexture(decals, m_decalMask, texture, GetMaskAspect());
        foreach (EditablePaint entry in m_carPaintMats)
        {
            entry.m_mat.SetTexture("_Decals", texture);
        }
    }

    /// <summary>Offers the current string to the car's syncer, which sends it only when it differs from the last one sent.</summary>
    public void WriteNetUpdater(NetSyncer syncer) => syncer.UpdateData(k_netKey, CustomisationData ?? "");

    /// <summary>Applies the string a peer sent, whenever the update just read carries one.</summary>
    public void ReadNetUpdate(NetSyncer syncer)
    {
        if (syncer.ReadUpdatedData(k_netKey, out string customisations))
        {
            SetCustomisations(customisations);
        }
    }

    /// <summary>Removes, last to first, every decal whose picture cannot be resolved; the others keep their order.</summary>
    public static void RemoveUnresolvable(List<DecalManager.Decal> decals)
    {
        for (int i = decals.Count - 1; i >= 0; i--)
        {
            if (decals[i].Tex == null)
            {
                decals.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Reads "col" and "decals" of a customisation string into the colour and the list. The string
    /// comes from other players: whatever it holds, this never throws; what cannot be read keeps its
    /// default, and a decal without a string id is dropped.
    /// </summary>
    public static void ReadCustomisation(string? customisations, ref Colour colour, List<DecalManager.Decal> decals)
    {
        if (string.IsNullOrEmpty(customisations))
        {
            return;
        }
        object? parsed;
        try
        {
            parsed = Json.Deserialize(customisations);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException or InvalidOperationException)
        {
            parsed = null;
        }
        if (parsed is not Dictionary<string, object?> root)
        {
            Debug.LogError("CustomisableCar: the customisation string is not a JSON object; the defaults apply");
            return;
        }
        var reader = new DictReader(root);
        try
        {
            reader.Serialise("col", ref colour);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            Debug.LogError("CustomisableCar: \"col\" is malformed; the default paint applies - " + e.Message);
        }
        if (!root.TryGetValue("decals", out object? list) || list == null)
        {
            return;
        }
        if (list is not List<object?> items)
        {
            Debug.LogError("CustomisableCar: \"decals\" is not a list; no decals apply");
            return;
        }
        foreach (object? item in items)
        {
            if (item is not Dictionary<string, object?> entry)
            {
                Debug.LogError("CustomisableCar: a decal is not a JSON object; it is dropped");
                continue;
            }
            var decal = new DecalManager.Decal();
            decal.Serialise(new DictReader(entry));
            if (!string.IsNullOrEmpty(decal.m_texId))
            {
                decals.Add(decal);
            }
        }
    }

    /// <summary>The customisation string of a paint colour and decals: every key, in order, defaults included.</summary>
    public static string WriteCustomisation(Colour colour, List<DecalManager.Decal> decals)
    {
        var writer = new DictWriter();
        writer.Serialise("col", ref colour);
        List<DecalManager.Decal>? list = decals;
        writer.Serialise("decals", ref list);
        return Json.Serialize(writer.GetHashtable());
    }

    /// <summary>Shows the editor's material on every paint renderer in place of the paint.</summary>
    public void BeginEdit(Material editMaterial)
    {
        ArgumentNullException.ThrowIfNull(editMaterial);
        string reflection = EnvmapManager.Instance?.State == EnvmapManager.eState.DynamicSphere ? "_SphereMap" : "_Cube";
        m_editMaterial = editMaterial;
        foreach (EditablePaint entry in m_carPaintMats)
        {
            Swap(entry, entry.m_mat, editMaterial);
            editMaterial.MainTexture = entry.m_mat.MainTexture;
            editMaterial.SetTexture("_NewDecalMask", m_decalMask);
            CopyTexture(entry.m_mat, editMaterial, reflection);
            editMaterial.SetTexture("_BakedDecals", entry.m_mat.HasProperty("_Decals") ? entry.m_mat.GetTexture("_Decals") : null);
            if (entry.m_mat.HasProperty("_ReflectStrength"))
            {
                editMaterial.SetFloat("_ReflectStrength", entry.m_mat.GetFloat("_ReflectStrength") * 0.5f);
            }
            CopyFloat(entry.m_mat, editMaterial, "_Metallic");
            CopyFloat(entry.m_mat, editMaterial, "_Smoothness");
        }
    }

    /// <summary>Stores the editor's string; nothing else changes.</summary>
    public void UpdateEdit(string? customisations) => CustomisationData = customisations;

    /// <summary>Gives every paint renderer its paint back, in the edited colour and with the edited decals.</summary>
    public void EndEdit(Colour paintColour, Texture? decalsTexture)
    {
        foreach (EditablePaint entry in m_carPaintMats)
        {
            entry.m_mat.Colour = paintColour;
            entry.m_mat.SetTexture("_Decals", decalsTexture);
            if (m_editMaterial != null)
            {
                Swap(entry, m_editMaterial, entry.m_mat);
            }
        }
        m_editMaterial = null;
    }

    private static void Swap(EditablePaint entry, Material from, Material to)
    {
        Material[] materials = entry.m_meshRenderer.SharedMaterials;
        for (int i = 0; i < materials.Length; i++)
        {
            if (ReferenceEquals(materials[i], from))
            {
                materials[i] = to;
                break;
            }
        }
        entry.m_meshRenderer.SharedMaterials = materials;
    }

    protected override void OnDestroyed()
    {
        if (m_decalTexture != null)
        {
            m_decalTexture.DiscardContents();
            m_decalTexture.Release();
            m_decalTexture = null;
        }
    }
}
