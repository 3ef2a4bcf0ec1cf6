using Kerbside.Engine;

namespace KV;

/// <summary>
/// Samples frame times while the player is in the world, for the frame-rate figures of "moved_500m"
/// and the "fps_bracket" user property. The bracket is kept in "LastFpsBracket" when it changes, so the
/// next run starts from the last one measured rather than from UNKNOWN.
/// </summary>
public class FramerateTracker : SingletonBehaviour<FramerateTracker>
{
    public enum eFramerateBracket
    {
        UNKNOWN = 0,
        _0_10 = 1,
        _10_15 = 2,
        _15_20 = 3,
        _20_25 = 4,
        _25_30 = 5,
        _30_60 = 6,
    }

    public const string k_lastBracketKey = "LastFpsBracket";

    private eFramerateBracket m_currentBracket;
    private bool m_started;
    private float m_totalTime;
    private int m_samples;
    private float m_minDt;
    private float m_maxDt;

    protected override void OnCreated()
    {
        base.OnCreated();
        int stored = StoredSettings.GetInt(k_lastBracketKey, 0);
        m_currentBracket = Enum.IsDefined(typeof(eFramerateBracket), stored) ? (eFramerateBracket)stored : eFramerateBracket.UNKNOWN;
        Analytics.FpsBracketName = () => Instance?.m_currentBracket.ToString();
    }

    protected override void OnDestroyed()
    {
        if (Instance == null || Instance == this) Analytics.FpsBracketName = () => null;
    }

    public void Begin()
    {
        m_started = true;
        m_totalTime = 0f;
        m_samples = 0;
        m_minDt = float.MaxValue;
        m_maxDt = -float.MaxValue;
    }

    public void Reset() => Begin();

    public void End() => m_started = false;

    protected override void OnFrame()
    {
        if (!m_started) return;
        float dt = Time.UnscaledDeltaTime;
        // A loading hitch is not the frame rate the player drives at.
        if (dt >= 1f) return;
        m_totalTime += dt;
        m_samples++;
        m_minDt = MathF.Min(m_minDt, dt);
        m_maxDt = MathF.Max(m_maxDt, dt);
    }

    /// <summary>The mean frame rate; also sets the bracket from it and refreshes the analytics user properties.</summary>
    public float GetAverageFPS()
    {
        if (m_samples == 0) return 0f;
        float mean = m_totalTime / m_samples;
        if (mean <= 0f) return 0f;
        float fps = 1f / mean;
        SetBracket(BracketFor(fps));
        Analytics.DoUserUpdate();
        return fps;
    }

    public float GetMinFPS() => m_samples > 0 && m_maxDt > 0f ? 1f / m_maxDt : 0f;

    public float GetMaxFPS() => m_samples > 0 && m_minDt > 0f ? 1f / m_minDt : 0f;

    public float GetTotalGameplayTime() => m_totalTime;

    public eFramerateBracket GetFpsBracket() => m_currentBracket;

    public static eFramerateBracket BracketFor(float fps) => fps switch
    {
        < 10f => eFramerateBracket._0_10,
        < 15f => eFramerateBracket._10_15,
        < 20f => eFramerateBracket._15_20,
        < 25f => eFramerateBracket._20_25,
        < 30f => eFramerateBracket._25_30,
        _ => eFramerateBracket._30_60,
    };

    private void SetBracket(eFramerateBracket bracket)
    {
        if (bracket == m_currentBracket) return;
        m_currentBracket = bracket;
        StoredSettings.SetInt(k_lastBracketKey, (int)bracket);
    }
}
