using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KV;

public partial class DecalManager
{
    /// <summary>
    /// One placed decal, the element of the car customisation string. The seven persistent fields are
    /// what the string carries; the caches after them remember the last picture and side weights.
    /// </summary>
    [Serializable]
    public class Decal : DictSerialiser.SimpleSerializable
    {
        public string? m_texId = string.Empty;
        public Colour m_col = new(0f, 0f, 0f, 1f);
        public Vector2 m_pos = Vector2.Zero;
        public float m_rot;
        public float m_scale = 1f;
        public int m_maskId = k_defaultMaskId;
        public bool m_mirrored;

        [NonSerialized] private string? m_cachedTexId;
        [NonSerialized] private Texture? m_cachedTex;
        [NonSerialized] private int m_cachedMaskId = -1;
        [NonSerialized] private Colour m_cachedMask = Colour.White;

        /// <summary>Left, Top, Right and Front: every side but the rear.</summary>
        public const int k_defaultMaskId = 15;

        public Decal()
        {
        }

        public Decal(Decal other)
        {
            ArgumentNullException.ThrowIfNull(other);
            m_texId = other.m_texId;
            m_col = other.m_col;
            m_pos = other.m_pos;
            m_rot = other.m_rot;
            m_scale = other.m_scale;
            m_maskId = other.m_maskId;
            m_mirrored = other.m_mirrored;
        }

        /// <summary>The decal's picture, or none; a missing picture is asked for again on each use (the manager caches the miss).</summary>
        public Texture? Tex
        {
            get
            {
                string id = m_texId ?? string.Empty;
                if (string.Equals(id, m_cachedTexId, StringComparison.Ordinal) && (m_cachedTex != null || id.Length == 0))
                {
                    return m_cachedTex;
                }
                m_cachedTexId = id;
                m_cachedTex = null;
                if (id.Length > 0 && Instance is { } manager)
                {
                    m_cachedTex = manager.GetDecalSprite(id);
                }
                return m_cachedTex;
            }
        }

        /// <summary>The side bits as weights of the decal mask's channels: red left, green top/front/rear, blue right.</summary>
        public Colour Mask
        {
            get
            {
                if (m_maskId == m_cachedMaskId)
                {
                    return m_cachedMask;
                }
                m_cachedMaskId = m_maskId;
                m_cachedMask = MaskWeights(m_maskId);
                return m_cachedMask;
            }
        }

        public static Colour MaskWeights(int maskId)
        {
            const int topFrontRear = (int)(CarCustomisationCamera.eAngle.Top | CarCustomisationCamera.eAngle.Front | CarCustomisationCamera.eAngle.Rear);
            return new Colour(
                (maskId & (int)CarCustomisationCamera.eAngle.Left) != 0 ? 1f : 0f,
                (maskId & topFrontRear) != 0 ? 1f : 0f,
                (maskId & (int)CarCustomisationCamera.eAngle.Right) != 0 ? 1f : 0f,
                1f);
        }

        /// <summary>The decal shaders' scale vector: 2^scale across (times the mask aspect, negated when mirrored) and along.</summary>
        public Vector4 ScaleVector(float maskAspect)
        {
            float s = MathF.Pow(2f, m_scale);
            return new Vector4(s * maskAspect * (m_mirrored ? -1f : 1f), s, 0f, 0f);
        }

        public void Serialise(DictSerialiser serialiser)
        {
            Field(serialiser, "tex", s => s.Serialise("tex", ref m_texId));
            Field(serialiser, "col", s => s.Serialise("col", ref m_col));
            Field(serialiser, "pos", s => s.Serialise("pos", ref m_pos));
            Field(serialiser, "rot", s => s.Serialise("rot", ref m_rot));
            Field(serialiser, "maskid", s => s.Serialise("maskid", ref m_maskId));
            Field(serialiser, "scale", s => s.Serialise("scale", ref m_scale));
            Field(serialiser, "mirror", s => s.Serialise("mirror", ref m_mirrored));
        }

        // The string comes from other players: a field of the wrong shape keeps its default and the rest is still read.
        private static void Field(DictSerialiser serialiser, string key, Action<DictSerialiser> serialise)
        {
            if (serialiser.IsWriting())
            {
                serialise(serialiser);
                return;
            }
            try
            {
                serialise(serialiser);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                Debug.LogError("Decal: \"" + key + "\" is malformed and keeps its default - " + e.Message);
            }
        }
    }
}
