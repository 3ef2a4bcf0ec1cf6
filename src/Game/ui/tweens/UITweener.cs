using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// Animates one value of a UI object between a start and an end over <see cref="duration"/>, eased by
/// <see cref="method"/> and <see cref="animationCurve"/>. Playing means enabled: a Once tween disables
/// itself at its end and reports the finish; loops and ping-pongs run until disabled.
/// </summary>
public abstract partial class UITweener : Component
{
    private const float k_halfPi = MathF.PI / 2f;
    private const float k_twoPi = MathF.PI * 2f;

    /// <summary>The tweener whose finish is being reported; null outside a report.</summary>
    public static UITweener? current;

    public Method method = Method.Linear;
    public Style style = Style.Once;

    /// <summary>Applied to the eased factor; the default maps every value to itself.</summary>
    public KeyframeCurve? animationCurve = IdentityCurve();

    /// <summary>Runs on unscaled time, so menus animate while the game is paused.</summary>
    public bool ignoreTimeScale = true;

    /// <summary>Seconds between enabling and the first change.</summary>
    public float delay;

    public float duration = 1f;
    public bool steeperCurves;

    /// <summary>Lets several tweeners of one type live on one object; <see cref="Begin{T}"/> only reuses group 0.</summary>
    public int tweenGroup;

    public UiAction m_onFinished = new();

    /// <summary>Optional object sent the message <see cref="callWhenFinished"/>, with the tweener as argument.</summary>
    public SceneObject? eventReceiver;

    public string? callWhenFinished;

    protected bool mStarted;
    protected float mStartTime;
    protected float mDuration;
    protected float mAmountPerDelta = 1000f;
    protected float mFactor;

    /// <summary>Signed change of the factor per second (1000 for a duration of 0).</summary>
    public float amountPerDelta
    {
        get
        {
            if (duration == 0f) return 1000f;
            if (mDuration != duration)
            {
                mDuration = duration;
                mAmountPerDelta = MathF.Abs(1f / duration) * SignOf(mAmountPerDelta);
            }
            return mAmountPerDelta;
        }
    }

    /// <summary>The current position, 0..1.</summary>
    public float tweenFactor
    {
        get => mFactor;
        set => mFactor = Math.Clamp(value, 0f, 1f);
    }

    public Direction direction => amountPerDelta < 0f ? Direction.Reverse : Direction.Forward;

    protected override void OnStart() => FrameStep();

    protected override void OnFrame() => FrameStep();

    protected override void OnDisabled() => mStarted = false;

    /// <summary>Advances the factor by one frame of the tween's clock and applies it.</summary>
    protected virtual void FrameStep()
    {
        float delta = ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float time = ignoreTimeScale ? Time.UnscaledTime : Time.GameTime;

        if (!mStarted)
        {
            mStarted = true;
            mStartTime = time + delay;
            delta = 0f;
            if (style == Style.LoopSynced || style == Style.PingPongSynced)
            {
                // Synced tweens start where a tween begun at time 0 would now be, so all of them move in step.
                delta = mStartTime % duration;
            }
        }

        if (time < mStartTime) return;

        mFactor += duration == 0f ? 1f : amountPerDelta * delta;

        switch (style)
        {
            case Style.Loop:
            case Style.LoopSynced:
                // A loop playing backwards is not wrapped below 0: once past its start it stays on
                // its start value until it is played forwards again. Callers wanting a backward
                // loop use PingPong instead.
                if (mFactor > 1f) mFactor -= MathF.Floor(mFactor);
                break;
            case Style.PingPong:
            case Style.PingPongSynced:
                if (mFactor > 1f)
                {
                    mFactor = 1f - (mFactor - MathF.Floor(mFactor));
                    mAmountPerDelta = -mAmountPerDelta;
                }
                else if (mFactor < 0f)
                {
                    mFactor = -mFactor;
                    mFactor -= MathF.Floor(mFactor);
                    mAmountPerDelta = -mAmountPerDelta;
                }
                break;
            default:
                if (duration == 0f || mFactor > 1f || mFactor < 0f)
                {
                    Finish();
                    return;
                }
                break;
        }

        Sample(mFactor, false);
    }

    private void Finish()
    {
        mFactor = Math.Clamp(mFactor, 0f, 1f);
        Sample(mFactor, true);
        Enabled = false;
        if (current == this) return;
        UITweener? before = current;
        current = this;
        try
        {
            m_onFinished.Invoke();
            if (eventReceiver.IsAlive() && !string.IsNullOrEmpty(callWhenFinished))
            {
                eventReceiver.SendMessage(callWhenFinished, this);
            }
        }
        finally
        {
            current = before;
        }
    }

    /// <summary>Applies the value for a factor (clamped to 0..1) without changing the tweener's state.</summary>
    public void Sample(float factor, bool isFinished)
    {
        float v = Math.Clamp(factor, 0f, 1f);
        v = Ease(method, v, steeperCurves);
        if (animationCurve is not null) v = animationCurve.Evaluate(v);
        OnUpdate(v, isFinished);
    }

    /// <summary>The eased value of <paramref name="v"/> (0..1) for a method.</summary>
    public static float Ease(Method method, float v, bool steeperCurves)
    {
        switch (method)
        {
            case Method.EaseIn:
                v = 1f - MathF.Sin(k_halfPi * (1f - v));
                if (steeperCurves) v *= v;
                return v;
            case Method.EaseOut:
                v = MathF.Sin(k_halfPi * v);
                if (steeperCurves)
                {
                    v = 1f - v;
                    v = 1f - v * v;
                }
                return v;
            case Method.EaseInOut:
                v -= MathF.Sin(k_twoPi * v) / k_twoPi;
                if (steeperCurves)
                {
                    v = v * 2f - 1f;
                    float sign = SignOf(v);
                    v = 1f - MathF.Abs(v);
                    v = 1f - v * v;
                    v = sign * v * 0.5f + 0.5f;
                }
                return v;
            case Method.BounceIn:
                return Bounce(v);
            case Method.BounceOut:
                return 1f - Bounce(1f - v);
            default:
                return v;
        }
    }

    /// <summary>Four parabolic arcs, each with the coefficient 7.5625, rising to 1 at v = 0.363636.</summary>
    public static float Bounce(float v)
    {
        if (v < 0.363636f) return 7.5625f * v * v;
        if (v < 0.727272f)
        {
            v -= 0.545454f;
            return 7.5625f * v * v + 0.75f;
        }
        if (v < 0.90909f)
        {
            v -= 0.818181f;
            return 7.5625f * v * v + 0.9375f;
        }
        v -= 0.9545454f;
        return 7.5625f * v * v + 0.984375f;
    }

    public void Play() => Play(true);

    public void PlayForward() => Play(true);

    /// <summary>Plays towards factor 0. A Loop tween played this way freezes at its start value (see <see cref="Style"/>).</summary>
    public void PlayReverse() => Play(false);

    /// <summary>Sets the direction, enables the tweener and runs one frame step at once.</summary>
    public void Play(bool forward)
    {
        float rate = MathF.Abs(amountPerDelta);
        mAmountPerDelta = forward ? rate : -rate;
        Enabled = true;
        FrameStep();
    }

    /// <summary>Turns back from where it is (or plays forward from its start) from the next frame on.</summary>
    public void Toggle()
    {
        mAmountPerDelta = mFactor > 0f ? -amountPerDelta : MathF.Abs(amountPerDelta);
        Enabled = true;
    }

    /// <summary>Puts the tweener at the start of its current direction (the end when playing in reverse) and applies it.</summary>
    public void ResetToBeginning()
    {
        mStarted = false;
        mFactor = amountPerDelta < 0f ? 1f : 0f;
        Sample(mFactor, false);
    }

    public void SetOnFinished(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        m_onFinished.RemoveAllListeners();
        m_onFinished.AddListener(action);
    }

    public void AddOnFinished(Action action) => m_onFinished.AddListener(action);

    public void RemoveOnFinished(Action action) => m_onFinished.RemoveListener(action);

    /// <summary>Writes the value for the eased factor.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    public virtual void SetStartToCurrentValue()
    {
    }

    public virtual void SetEndToCurrentValue()
    {
    }

    /// <summary>
    /// Readies the object's tweener of type T (group 0; a new one is added when there is none) to play
    /// once over <paramref name="duration"/> from factor 0, and enables it. Its method, delay, time
    /// scale choice and finished listeners stay as they were.
    /// </summary>
    public static T? Begin<T>(SceneObject go, float duration) where T : UITweener, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        T? comp = go.GetComponent<T>();
        if (comp is not null && comp.tweenGroup != 0)
        {
            comp = null;
            foreach (T candidate in go.GetComponents<T>())
            {
                if (candidate.tweenGroup == 0)
                {
                    comp = candidate;
                    break;
                }
            }
        }

        if (comp is null)
        {
            try
            {
                comp = go.AddComponent<T>();
            }
            catch (InvalidOperationException)
            {
                comp = null;
            }
            if (comp is null)
            {
                Debug.LogError("Unable to add " + typeof(T).Name + " to " + SceneObjectUtils.GetScenePath(go.Transform), go);
                return null;
            }
        }

        comp.mStarted = false;
        comp.duration = duration;
        comp.mFactor = 0f;
        comp.mAmountPerDelta = MathF.Abs(comp.amountPerDelta);
        comp.style = Style.Once;
        comp.animationCurve = IdentityCurve();
        comp.eventReceiver = null;
        comp.callWhenFinished = null;
        comp.Enabled = true;
        return comp;
    }

    /// <summary>A subclass's Begin tail: an instant tween (duration 0 or less) shows its end value at once and stops.</summary>
    protected static T? FinishBegin<T>(T? tweener, float duration) where T : UITweener
    {
        if (tweener is not null && duration <= 0f)
        {
            tweener.Sample(1f, true);
            tweener.Enabled = false;
        }
        return tweener;
    }

    private static KeyframeCurve IdentityCurve() => new(new CurveKey(0f, 0f, 0f, 1f), new CurveKey(1f, 1f, 1f, 0f));

    private static float SignOf(float value) => value < 0f ? -1f : 1f;
}
