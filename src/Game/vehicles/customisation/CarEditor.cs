using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KV;

/// <summary>
/// One paint-and-decal edit of the player's car and its operations. Every change rewrites the car's
/// customisation string at once; the placed decal is drawn live by the edit material and baked only
/// when it is committed, deleted, restored or cloned, or the car is reset.
/// </summary>
public class CarEditor : SingletonBehaviour<CarEditor>
{
    public const string k_editSphereMap = "Materials/EditDecal_SphereMap";
    public const string k_editCubeMap = "Materials/EditDecal_CubeMap";
    private const string k_noEdit = "No car edit in progress";

    public float m_defaultDecalScale = 1f;
    private CustomisableCar? m_car;
    private VehicleDefinition? m_carDef;
    private Material? m_mat;
    private DecalManager.Decal m_newDecal = new();
    public List<DecalManager.Decal> m_decals = new();
    private Colour m_paintColor = Colour.White;
    private Colour m_paintColorOld = Colour.White;
    private float m_carMaskAspect = 1f;
    private DecalManager.Decal? m_oldDecal;
    private int m_oldDecalIndex = -1;
    private bool m_placedDetached;

    public CustomisableCar? Car => m_car;
    public Material? EditMaterial => m_mat;
    public DecalManager.Decal PlacedDecal => m_newDecal;
    public Colour PaintColor => m_paintColor;
    public Colour RevertColor => m_paintColorOld;

    public void BeginEdit(CustomisableCar car, VehicleDefinition? definition)
    {
        ArgumentNullException.ThrowIfNull(car);
        m_car = car;
        m_carDef = definition;
        m_paintColor = Colour.White;
        m_decals.Clear();
        m_carMaskAspect = car.GetMaskAspect();
        if (!string.IsNullOrEmpty(car.CustomisationData))
        {
            CustomisableCar.ReadCustomisation(car.CustomisationData, ref m_paintColor, m_decals);
            CustomisableCar.RemoveUnresolvable(m_decals);
        }
        bool sphere = EnvmapManager.Instance?.State == EnvmapManager.eState.DynamicSphere;
        Material? shared = Materials.Load(sphere ? k_editSphereMap : k_editCubeMap);
        m_mat = shared != null ? new Material(shared) : null;
        m_paintColorOld = m_paintColor;
        if (m_mat != null)
        {
            m_mat.Colour = m_paintColor;
            m_mat.SetColour("_NewDecalColor", m_newDecal.m_col);
            car.BeginEdit(m_mat);
        }
    }

    /// <summary>Writes the customisation string of what the player sees into the car.</summary>
    public void UpdateEdit()
    {
        if (m_car == null)
        {
            Assert.Test(false, k_noEdit);
            return;
        }
        m_car.UpdateEdit(CustomisableCar.WriteCustomisation(m_paintColor, m_decals));
    }

    public void EndEdit()
    {
        if (m_car == null)
        {
            Assert.Test(false, k_noEdit);
            return;
        }
        UpdateEdit();
        Texture? baked = m_mat != null && m_mat.HasProperty("_BakedDecals") ? m_mat.GetTexture("_BakedDecals") : null;
        m_car.EndEdit(m_paintColor, baked);
        m_car = null;
    }

    public void SetPaintColor(Colour colour)
    {
        m_paintColor = colour;
        if (m_mat != null)
        {
            m_mat.Colour = colour;
        }
        UpdateEdit();
    }

    public void CommitPaintColor() => m_paintColorOld = m_paintColor;

    public void RevertPaintColor() => SetPaintColor(m_paintColorOld);

    public void SetDecal(string? id)
    {
        Texture? picture = string.IsNullOrEmpty(id) ? null : DecalManager.Instance?.GetDecalSprite(id);
        m_newDecal.m_texId = id ?? string.Empty;
        m_placedDetached = false;
        m_mat?.SetTexture("_NewDecal", picture);
        bool listed = m_decals.Contains(m_newDecal);
        if (picture != null && !listed)
        {
            m_decals.Add(m_newDecal);
        }
        else if (picture == null && listed)
        {
            m_decals.Remove(m_newDecal);
        }
        UpdateEdit();
    }

    public void SetDecalPos(float x, float y)
    {
        m_newDecal.m_pos = new Vector2(x, y);
        m_mat?.SetVector("_NewDecalPos", new Vector4(x, y, 0f, 0f));
        UpdateEdit();
    }

    public void MoveDecal(float dx, float dy) => SetDecalPos(m_newDecal.m_pos.X + dx, m_newDecal.m_pos.Y + dy);

    /// <summary>Wraps an angle into 0 up to (not including) 2 pi; negative angles wrap upward.</summary>
    public static float WrapAngle(float radians)
    {
        float wrapped = radians % MathF.Tau;
        if (wrapped < 0f)
        {
            wrapped += MathF.Tau;
        }
        return wrapped >= MathF.Tau ? 0f : wrapped;
    }

    public void SetDecalRot(float radians)
    {
        m_newDecal.m_rot = WrapAngle(radians);
        m_mat?.SetFloat("_NewDecalRot", m_newDecal.m_rot);
        UpdateEdit();
    }

    public void RotateDecal(float radians) => SetDecalRot(m_newDecal.m_rot + radians);

    public void SetDecalScale(float scale)
    {
        m_newDecal.m_scale = Math.Clamp(scale, 0f, 8f);
        m_mat?.SetVector("_NewDecalScale", m_newDecal.ScaleVector(m_carMaskAspect));
        UpdateEdit();
    }

    /// <summary>A positive delta makes the decal smaller (the pinch's sign).</summary>
    public void ScaleDecal(float delta) => SetDecalScale(m_newDecal.m_scale - delta);

    public void SetDecalColor(Colour colour)
    {
        m_newDecal.m_col = colour;
        m_mat?.SetColour("_NewDecalColor", colour);
        UpdateEdit();
    }

    public void ToggleDecalMirrored()
    {
        m_newDecal.m_mirrored = !m_newDecal.m_mirrored;
        m_mat?.SetVector("_NewDecalScale", m_newDecal.ScaleVector(m_carMaskAspect));
        UpdateEdit();
    }

    /// <summary>Prepares the placed decal for a view: its sides, the car's default placement for the view and the default size.</summary>
    public void OnSetupDecalView(CarCustomisationCamera.eAngle view)
    {
        m_newDecal.m_maskId = (int)view;
        SetMaskScale();
        CustomisationDefaults? defaults = null;
        if (m_carDef?.m_customisationDefaults != null)
        {
            foreach (CustomisationDefaults entry in m_carDef.m_customisationDefaults)
            {
                if (entry.m_camAngle == view)
                {
                    defaults = entry;
                    break;
                }
            }
        }
        if (defaults != null)
        {
            SetDecalPos(defaults.m_decalPos.X, defaults.m_decalPos.Y);
            SetDecalRot(defaults.m_decalRot);
        }
        SetDecalScale(m_defaultDecalScale);
    }

    private void SetMaskScale() => m_mat?.SetColour("_NewDecalMaskScale", m_newDecal.Mask);

    /// <summary>
    /// Commits the placed decal (it stays in the list, the placed slot becomes a detached copy) and
    /// rebakes. A detached copy is not committed again: a later rebake (a delete, a clone) would
    /// otherwise add a second copy of the last committed decal.
    /// </summary>
    public void BakeDecal()
    {
        if (!m_placedDetached && m_newDecal.Tex != null)
        {
            if (!m_decals.Contains(m_newDecal))
            {
                m_decals.Add(m_newDecal);
            }
            m_newDecal = new DecalManager.Decal(m_newDecal);
            m_placedDetached = true;
        }
        Rebake();
    }

    private void Rebake()
    {
        if (m_car == null || DecalManager.Instance == null)
        {
            return;
        }
        RenderTexture? texture = m_car.DecalTexture;
        if (texture == null)
        {
            return;
        }
        DecalManager.Instance.BakeDecalTexture(m_decals, m_car.m_decalMask, texture, m_carMaskAspect);
        m_mat?.SetTexture("_BakedDecals", texture);
    }

    public List<DecalManager.Decal> GetDecals() => m_decals;

    public void DeleteDecal(int index)
    {
        Assert.Test(index >= 0 && index < m_decals.Count, string.Empty);
        if (index >= 0 && index < m_decals.Count)
        {
            m_decals.RemoveAt(index);
        }
        BakeDecal();
    }

    /// <summary>Takes a committed decal back into the placed slot; it goes to the end of the list.</summary>
    public void EditDecal(int index)
    {
        if (index < 0 || index >= m_decals.Count)
        {
            return;
        }
        DecalManager.Decal old = m_decals[index];
        m_oldDecal = old;
        m_oldDecalIndex = index;
        DeleteDecal(index);
        m_newDecal.m_maskId = old.m_maskId;
        m_newDecal.m_mirrored = old.m_mirrored;
        SetDecal(old.m_texId);
        SetDecalPos(old.m_pos.X, old.m_pos.Y);
        SetDecalRot(old.m_rot);
        SetDecalScale(old.m_scale);
        SetDecalColor(old.m_col);
        SetMaskScale();
    }

    public void EndEditDecal()
    {
        m_oldDecal = null;
        m_oldDecalIndex = -1;
    }

    /// <summary>Drops the placed decal and puts back the decal taken out for re-editing, where it was.</summary>
    public void CancelEditDecal()
    {
        SetDecal(null);
        if (m_oldDecal != null && m_oldDecalIndex >= 0)
        {
            m_decals.Insert(Math.Min(m_oldDecalIndex, m_decals.Count), m_oldDecal);
            m_oldDecal = null;
            m_oldDecalIndex = -1;
            BakeDecal();
        }
    }

    /// <summary>Reloads paint and decals from a string, or white and none without one; the string is written by the next operation.</summary>
    public void ResetCar(string? customisations)
    {
        m_decals.Clear();
        if (customisations != null)
        {
            // A string without "col" gives the car's default paint, not the paint being edited.
            m_paintColor = m_car?.m_defaultPaintCol ?? Colour.White;
            CustomisableCar.ReadCustomisation(customisations, ref m_paintColor, m_decals);
            CustomisableCar.RemoveUnresolvable(m_decals);
            m_paintColorOld = m_paintColor;
            Rebake();
            if (m_mat != null)
            {
                m_mat.Colour = m_paintColor;
                m_mat.SetTexture("_BakedDecals", m_car?.DecalTexture);
            }
        }
        else
        {
            m_paintColor = Colour.White;
            if (m_mat != null)
            {
                m_mat.Colour = Colour.White;
                m_mat.SetTexture("_BakedDecals", null);
            }
        }
    }

    /// <summary>
    /// Copies one side's decals to the other: first the target side's own decals go, then each decal on
    /// the source side gets a mirrored twin (y negated, turned half a turn, mirror flag flipped) on the
    /// target side. The caller bakes.
    /// </summary>
    public void CloneSideDecals(CarCustomisationCamera.eAngle source)
    {
        int src = (int)source;
        int target = source == CarCustomisationCamera.eAngle.Left ? (int)CarCustomisationCamera.eAngle.Right : (int)CarCustomisationCamera.eAngle.Left;
        for (int i = m_decals.Count - 1; i >= 0; i--)
        {
            int mask = m_decals[i].m_maskId;
            if ((mask & target) != 0 && (mask & src) == 0)
            {
                m_decals.RemoveAt(i);
            }
        }
        int count = m_decals.Count;
        for (int i = 0; i < count; i++)
        {
            DecalManager.Decal decal = m_decals[i];
            if ((decal.m_maskId & src) == 0)
            {
                continue;
            }
            var copy = new DecalManager.Decal(decal)
            {
                m_pos = new Vector2(decal.m_pos.X, -decal.m_pos.Y),
                m_rot = WrapAngle(decal.m_rot + MathF.PI),
                m_maskId = (decal.m_maskId | target) & ~src,
                m_mirrored = !decal.m_mirrored,
            };
            m_decals.Add(copy);
        }
    }
}
