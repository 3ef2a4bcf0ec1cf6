/*
 * Fades one colour property of a mesh renderer's material while a state machine is in this state.
 * The base class keeps the clock: on entry it calls OnDerivedEnter, which picks the material and
 * stores its present colour, and on each update OnDerivedUpdate writes a fresh blend from that
 * stored colour. The target colour is read again at each step, so it may change during the tween.
 * With no renderer or an index out of range the material stays null and nothing is drawn
 * differently, yet the base still runs its time and sends the finish event.
 */
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Fsm;
using Kerbside.Engine.Rendering;

namespace KV;

/// <summary>
/// Tweens a colour property of one of the target's materials towards <see cref="m_target"/>, each channel along
/// its own curve. Material 0 is the renderer's own copy; another index is changed in the renderer's list.
/// </summary>
public class TweenMaterialColour : BaseSimpleTween
{
    private const string k_defaultColour = Material.ColourProperty;

    public Parameter<int> m_materialIndex = new(0);
    public Parameter<Colour> m_target = new(Colour.White);
    public Parameter<string> namedColor = new(string.Empty);
    public KeyframeCurve m_rCurve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
    public KeyframeCurve m_gCurve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
    public KeyframeCurve m_bCurve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
    public KeyframeCurve m_alphaCurve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);

    private Colour m_from;
    private MeshRenderer? m_renderer;
    private Material? m_material;
    private string m_property = k_defaultColour;

    protected override void OnDerivedEnter(SceneObject? target)
    {
        m_renderer = target.IsAlive() ? target!.GetComponent<MeshRenderer>() : null;
        // Cleared first, so that a failed lookup does not go on tweening the material of an
        // earlier entry.
        m_material = null;
        m_property = string.IsNullOrEmpty(namedColor.Value) ? k_defaultColour : namedColor.Value;
        if (m_renderer == null)
        {
            return;
        }
        int index = m_materialIndex.Value;
        if (index == 0)
        {
            m_material = m_renderer.Material;
        }
        else if (index > 0 && index < m_renderer.SharedMaterials.Length)
        {
            m_material = m_renderer.Materials[index];
        }
        if (m_material != null)
        {
            m_from = m_material.GetColour(m_property);
        }
    }

    protected override void OnDerivedUpdate(float normalisedT)
    {
        if (m_material == null)
        {
            return;
        }
        Colour to = m_target.Value;
        var colour = new Colour(
            Lerp(m_from.R, to.R, m_rCurve, normalisedT),
            Lerp(m_from.G, to.G, m_gCurve, normalisedT),
            Lerp(m_from.B, to.B, m_bCurve, normalisedT),
            Lerp(m_from.A, to.A, m_alphaCurve, normalisedT));
        m_material.SetColour(m_property, colour);
    }

    /// <summary>
    /// The curve's result is clamped, not t, which can pass 1 on the last step. From 0.2 to 0.6, a
    /// curve value of 0.5 gives 0.4.
    /// </summary>
    private static float Lerp(float from, float to, KeyframeCurve curve, float t) => from + (to - from) * Math.Clamp(curve.Evaluate(t), 0f, 1f);
}
