using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

/// <summary>
/// The screen "TutorialOverlay": darkens the game, cuts a highlight around one or more target graphics (or around
/// the screen rectangle of a world-space area), shows a guide message, and decides by its click mode which touches
/// reach the game: swallowed, passed on to the highlighted target, or closing the overlay. The tutorial lessons
/// drive it. The highlight follows its target after every frame (a scrolling list, a rescaled canvas).
/// </summary>
public partial class TutorialScreen : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler,
    IDragHandler, IEndDragHandler
{
    public const string k_screenName = "TutorialOverlay";
    public const string k_maskLayerName = "TutorialMaskLayer";
    public const string k_messageStateVariable = "message_state";
    private const float k_movedSquared = 1e-8f;

    private static TutorialScreen? g_instance;

    public List<Image> m_highlightGraphics = new();
    public List<RectTransform> m_highlightRect = new();
    public Transform? m_flipTransform;
    public UITweener? m_introTween;
    public List<UITweener> m_fadeOutTweens = new();
    public bool m_active;
    public Transform?[] m_target = [];
    public Graphic?[] m_targetImage = [];
    private RoutineHandle? m_waitForFadeRoutine;
    public Canvas? m_canvas;
    public Vector3 m_targetImagePos;
    public float m_canvasScale = 1f;
    // Where the overlay's canvas was when the highlight was placed: a canvas laid out for the screen after that (the
    // frame the overlay is loaded) moves the frames with it, even at a scale that did not change.
    private Vector3 m_canvasPosition;
    public float m_rectScale = 1f;
    public bool m_screenSpaceHighlightOfWorldRect;
    public UiMaterial? m_maskMaterial;
    public UiMaterial? m_maskedMaterial;
    public UiMaterial? m_maskNoZTestMaterial;
    public UiMaterial? m_maskedNoZTestMaterial;
    public UIDataDictionary? m_dd;
    public bool m_exitOnPress;
    public float m_highlightScale = 1f;
    public eIntroMode m_introMode;
    public SimpleStateMachine? m_glowStateMachine;
    public List<SpriteGlowState> m_spriteGlowStates = new();
    public string m_defaultGlowState = string.Empty;
    private readonly Vector3[] m_canvasCorners = new Vector3[4];
    private readonly List<UiHit> m_hits = new();

    /// <summary>Set by the tutorial manager to the tutorial flag of each lesson it starts; the overlay does not read it.</summary>
    public bool IsTutorial { get; set; }

    public eClickMode ClickMode { get; set; } = eClickMode.Normal;

    /// <summary>Drags reach the target too (never in Blocking mode).</summary>
    public bool DragsForwarded { get; set; }

    /// <summary>The overlay; the first use finds (and loads) the screen "TutorialOverlay".</summary>
    public static TutorialScreen? Instance
    {
        get
        {
            if (g_instance.IsAlive()) return g_instance;
            FEScreenManager.Instance?.FindScreen(k_screenName, true);
            return g_instance.IsAlive() ? g_instance : null;
        }
    }

    /// <summary>The live overlay without loading it.</summary>
    public static TutorialScreen? Loaded => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated()
    {
        g_instance = this;
        FindMaskCanvas();
        m_dd = GetComponent<UIDataDictionary>();
    }

    protected override void OnStart() => FindMaskCanvas();

    /// <summary>The canvas in or below the child "TutorialMaskLayer" (a layer's canvas may come after this component's creation).</summary>
    private Canvas? FindMaskCanvas()
    {
        if (m_canvas.IsAlive()) return m_canvas;
        Transform? maskLayer = FindChild(Transform, k_maskLayerName);
        m_canvas = maskLayer?.SceneObject.GetComponentInChildren<Canvas>(true);
        return m_canvas;
    }

    // ---- showing ----

    /// <summary>Highlights several targets at once; a touch goes to the target whose graphic is under it.</summary>
    public void Init(Transform?[] targets, Graphic?[] targetImages, string uiState, float highlightScale, bool exitOnPress)
    {
        m_target = targets;
        m_targetImage = targetImages;
        m_screenSpaceHighlightOfWorldRect = false;
        InitHighlight(uiState, highlightScale, exitOnPress);
    }

    /// <summary>Highlights one target graphic.</summary>
    public void Init(Transform? target, Graphic? targetImage, string uiState, float highlightScale, bool exitOnPress)
    {
        // A highlight of a UI element is never the screen rectangle of a world area left over from an earlier one.
        m_screenSpaceHighlightOfWorldRect = false;
        InitOne(target, targetImage, uiState, highlightScale, exitOnPress);
    }

    /// <summary>Highlights the screen rectangle that a world-space area covers, whatever the camera's angle.</summary>
    public void InitWorldArea(Transform? target, Graphic? targetImage, string uiState)
    {
        m_screenSpaceHighlightOfWorldRect = true;
        InitOne(target, targetImage, uiState, 1f, false);
    }

    /// <summary>A message without a highlight; the first press closes it.</summary>
    public void InitNoTarget(string uiState, bool darkenBackground)
    {
        SetVariable(k_messageStateVariable, uiState);
        m_highlightScale = 0f;
        ClickMode = eClickMode.Normal;
        m_target = [];
        m_targetImage = [];
        m_exitOnPress = true;
        DragsForwarded = false;
        m_introMode = darkenBackground ? eIntroMode.FadeIn : eIntroMode.None;
        ShowOrPush();
        foreach (Image image in m_highlightGraphics)
        {
            if (image.IsAlive()) image.Sprite = null;
        }
        foreach (RectTransform frame in m_highlightRect)
        {
            if (frame.IsAlive()) SetFrameSize(frame, 0f, 0f);
        }
        SetGlowState(string.Empty);
    }

    /// <summary>An invisible overlay that swallows every touch; the targets and the exit-on-press flag stay as they were.</summary>
    public void InitBlocking()
    {
        ClickMode = eClickMode.Blocking;
        m_introMode = eIntroMode.None;
        DragsForwarded = false;
        SetVariable(k_messageStateVariable, string.Empty);
        foreach (UITweener tween in m_fadeOutTweens) StopAtEnd(tween);
        ShowOrPush();
    }

    private void InitOne(Transform? target, Graphic? targetImage, string uiState, float highlightScale, bool exitOnPress)
    {
        m_target = [target];
        m_targetImage = targetImage is null ? [] : [targetImage];
        InitHighlight(uiState, highlightScale, exitOnPress);
    }

    private void InitHighlight(string uiState, float highlightScale, bool exitOnPress)
    {
        SetVariable(k_messageStateVariable, uiState);
        m_highlightScale = highlightScale;
        m_exitOnPress = exitOnPress;
        m_introMode = eIntroMode.ZoomIn;
        DragsForwarded = false;
        ClickMode = eClickMode.Normal;
        ShowOrPush();
        if (m_targetImage.Length == 0 || !m_targetImage[0].IsAlive()) return;
        Canvas? targetCanvas = FindTargetCanvas(m_targetImage[0]!);
        if (targetCanvas is null) return;

        Canvas targetRoot = targetCanvas.RootCanvas;
        bool worldMode = targetRoot.RenderMode == CanvasRenderMode.WorldSpace && !m_screenSpaceHighlightOfWorldRect;
        if (FindMaskCanvas() is Canvas maskCanvas)
        {
            if (worldMode)
            {
                maskCanvas.RenderMode = CanvasRenderMode.WorldSpace;
                maskCanvas.WorldCamera = targetRoot.WorldCamera;
            }
            else
            {
                maskCanvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
                maskCanvas.WorldCamera = null;
            }
            maskCanvas.SceneObject.Layer = targetCanvas.SceneObject.Layer;
        }
        SwapMaterials(worldMode);
        PlaceHighlight();
    }

    /// <summary>
    /// Pushes the overlay, or, when it is already on a stack, makes it active again at once and replays its intro.
    /// A fade-out still running from an earlier close is called off, so the overlay does not remove itself from
    /// under the new highlight.
    /// </summary>
    private void ShowOrPush()
    {
        if (IsStacked)
        {
            StopExitRoutine();
            m_active = true;
            PlayIntro();
            return;
        }
        FEScreenManager.Instance?.PushScreen(SceneObject.Name, string.Empty);
    }

    private bool IsStacked => FEScreenManager.Instance?.IsScreenOnDirtyStack(SceneObject.Name) ?? false;

    /// <summary>The cut-out and darkened looks without depth test for a world-space target canvas, with it otherwise.</summary>
    private void SwapMaterials(bool worldMode)
    {
        foreach (Image image in GetComponentsInChildren<Image>(true))
        {
            UiMaterial? material = image.Material;
            if (material is null) continue;
            if (material == m_maskMaterial || material == m_maskNoZTestMaterial)
            {
                image.Material = worldMode ? m_maskNoZTestMaterial : m_maskMaterial;
            }
            else if (material == m_maskedMaterial || material == m_maskedNoZTestMaterial)
            {
                image.Material = worldMode ? m_maskedNoZTestMaterial : m_maskedMaterial;
            }
        }
    }

    // ---- intro and exit ----

    private void OnTransitionInStarted()
    {
        m_active = true;
        PlayIntro();
    }

    private void OnTransitionOutStarted() => StopExitRoutine();

    private void OnBackButton() => Deactivate(true);

    private void PlayIntro()
    {
        switch (m_introMode)
        {
            case eIntroMode.None:
                foreach (UITweener tween in m_fadeOutTweens) StopAtEnd(tween);
                break;
            case eIntroMode.ZoomIn:
                if (m_introTween.IsAlive())
                {
                    m_introTween.tweenFactor = 0f;
                    m_introTween.PlayForward();
                }
                foreach (UITweener tween in m_fadeOutTweens) StopAtStart(tween);
                break;
            case eIntroMode.FadeIn:
                foreach (UITweener tween in m_fadeOutTweens)
                {
                    if (!tween.IsAlive()) continue;
                    tween.tweenFactor = 1f;
                    tween.PlayReverse();
                }
                break;
        }
    }

    /// <summary>True while any fade-out tween runs.</summary>
    public bool IsTweenActive
    {
        get
        {
            foreach (UITweener tween in m_fadeOutTweens)
            {
                // A tween whose object is hidden (the highlight of an overlay without a target) is not running.
                if (tween.IsAlive() && tween.IsActiveAndEnabled) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Closes the overlay: fades out and removes itself. With <paramref name="checkClickMode"/> only the Normal modes
    /// close; in Normal mode the tutorial manager's running guide is stopped too.
    /// </summary>
    public void Deactivate(bool checkClickMode)
    {
        if (checkClickMode && ClickMode != eClickMode.Normal && ClickMode != eClickMode.NormalDontEndTutorial) return;
        if (ClickMode == eClickMode.Normal) TutorialManager.Instance?.Deactivate();
        if (!m_active) return;
        m_active = false;
        FadeOut();
        m_target = [];
        StartExitRoutine();
    }

    private void FadeOut()
    {
        if (m_introMode == eIntroMode.None) return;
        foreach (UITweener tween in m_fadeOutTweens)
        {
            if (!tween.IsAlive()) continue;
            tween.tweenFactor = 0f;
            tween.PlayForward();
        }
    }

    private void StartExitRoutine()
    {
        StopExitRoutine();
        m_waitForFadeRoutine = StartRoutine(ExitAfterFade());
    }

    private void StopExitRoutine()
    {
        if (m_waitForFadeRoutine is null) return;
        StopRoutine(m_waitForFadeRoutine);
        m_waitForFadeRoutine = null;
    }

    private IEnumerator ExitAfterFade()
    {
        while (IsTweenActive) yield return null;
        m_waitForFadeRoutine = null;
        if (IsStacked) FEScreenManager.Instance?.RemoveScreen(SceneObject.Name, string.Empty);
    }

    private static void StopAtEnd(UITweener tween)
    {
        if (!tween.IsAlive()) return;
        tween.Enabled = false;
        tween.tweenFactor = 1f;
        tween.Sample(1f, true);
    }

    private static void StopAtStart(UITweener tween)
    {
        if (!tween.IsAlive()) return;
        tween.tweenFactor = 0f;
        tween.Sample(0f, true);
        tween.Enabled = false;
    }

    public void SetVariable(string name, object? value) => m_dd?.SetVariable(name, value, true);

    // ---- placing the highlight ----

    /// <summary>Sizes and places the highlight frames over the target graphics (the first one is the reference).</summary>
    public void PlaceHighlight()
    {
        if (m_targetImage.Length == 0 || !m_targetImage[0].IsAlive()) return;
        Graphic reference = m_targetImage[0]!;
        Image? imageTarget = reference as Image;
        RectTransform rect = reference.RectTransform;
        m_targetImagePos = RectCentre(rect);
        m_rectScale = rect.Transform.LossyScale.X;
        m_canvasScale = FindMaskCanvas()?.Transform.LossyScale.X ?? 1f;
        m_canvasPosition = FindMaskCanvas()?.Transform.Position ?? Vector3.Zero;

        if (m_screenSpaceHighlightOfWorldRect)
        {
            PlaceAroundWorldArea(rect, imageTarget);
            return;
        }

        Canvas? targetCanvas = FindTargetCanvas(reference);
        if (targetCanvas is null) return;
        Quaternion rotation = Quaternion.Inverse(targetCanvas.Transform.Rotation) * rect.Transform.Rotation;
        Vector3 canvasLossy = targetCanvas.Transform.LossyScale;
        float cx = canvasLossy.X, cy = canvasLossy.Y;
        Vector3 lossy = rect.Transform.LossyScale;
        float width = rect.Rect.Width * m_highlightScale * MathF.Abs(lossy.X / cx);
        float height = rect.Rect.Height * m_highlightScale * MathF.Abs(lossy.Y / cy);
        bool cameraCanvas = targetCanvas.RootCanvas.RenderMode == CanvasRenderMode.ScreenSpaceCamera;
        float toMask = ScreenPixelsPerUnit(targetCanvas, cameraCanvas) / m_canvasScale;
        bool single = m_targetImage.Length == 1;

        foreach (Image image in m_highlightGraphics)
        {
            if (!image.IsAlive()) continue;
            if (single && imageTarget is not null)
            {
                image.Sprite = imageTarget.Sprite;
                image.Type = imageTarget.Type;
                image.PreserveAspect = imageTarget.PreserveAspect;
            }
            else
            {
                image.Sprite = null;
            }
        }

        if (single)
        {
            SetGlowState(GlowStateFor(imageTarget));
            if (m_flipTransform.IsAlive()) m_flipTransform.LocalScale = new Vector3(toMask * Sign(lossy.X), toMask * Sign(lossy.Y), toMask);
            foreach (RectTransform frame in m_highlightRect)
            {
                if (!frame.IsAlive()) continue;
                SetFrameSize(frame, width, height);
                if (cameraCanvas)
                {
                    targetCanvas.RectTransform.GetLocalCorners(m_canvasCorners);
                    Matrix4x4 toWorld = targetCanvas.Transform.LocalToWorld;
                    Vector3 bottomLeft = Vector3.Transform(m_canvasCorners[0], toWorld);
                    Vector3 topLeft = Vector3.Transform(m_canvasCorners[1], toWorld);
                    Vector3 bottomRight = Vector3.Transform(m_canvasCorners[3], toWorld);
                    float u = MathUtils.InverseLerpSegment(bottomLeft, bottomRight, m_targetImagePos);
                    float v = MathUtils.InverseLerpSegment(bottomLeft, topLeft, m_targetImagePos);
                    var screen = new Vector2(u * UiScreen.Width, v * UiScreen.Height);
                    frame.AnchoredPosition = ScreenToFlipLocal(screen);
                }
                else
                {
                    frame.Transform.Position = m_targetImagePos;
                }
                frame.Transform.LocalRotation = rotation;
            }
            return;
        }

        SetGlowState(m_defaultGlowState);
        if (m_flipTransform.IsAlive()) m_flipTransform.LocalScale = new Vector3(Sign(lossy.X), Sign(lossy.Y), 1f);
        var half = new Vector2(width * 0.5f, height * 0.5f);
        foreach (RectTransform frame in m_highlightRect)
        {
            if (!frame.IsAlive()) continue;
            Transform? space = frame.Transform.Parent;
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            foreach (Graphic? graphic in m_targetImage)
            {
                if (!graphic.IsAlive()) continue;
                Vector3 world = RectCentre(graphic.RectTransform);
                Vector3 local = space is null ? world : space.InverseTransformPoint(world);
                var centre = new Vector2(local.X, local.Y);
                min = Vector2.Min(min, centre - half);
                max = Vector2.Max(max, centre + half);
            }
            if (min.X > max.X) continue;
            SetFrameSize(frame, toMask * (max.X - min.X), toMask * (max.Y - min.Y));
            if (cameraCanvas)
            {
                Debug.LogError("TutorialScreen: highlighting several elements on a camera-rendered canvas is not supported yet", this);
            }
            else
            {
                Vector2 centre = (min + max) * 0.5f;
                frame.Transform.LocalPosition = new Vector3(centre.X, centre.Y, 0f);
            }
            frame.Transform.LocalRotation = rotation;
        }
    }

    /// <summary>
    /// Screen pixels per unit of the target canvas. An overlay canvas's scale is just that; a camera canvas's scale is
    /// in world units, so its pixels come from the screen it fills (else the highlight would be sized by the camera's
    /// distance).
    /// </summary>
    private static float ScreenPixelsPerUnit(Canvas targetCanvas, bool cameraCanvas)
    {
        float cx = targetCanvas.Transform.LossyScale.X;
        if (!cameraCanvas) return cx;
        Canvas root = targetCanvas.RootCanvas;
        float rootWidth = root.RectTransform.Rect.Width;
        float rootScale = root.Transform.LossyScale.X;
        if (rootWidth <= 0f || rootScale == 0f) return cx;
        return UiScreen.Width / rootWidth * (cx / rootScale);
    }

    /// <summary>The bounding box of the area's four corners as the main camera sees them, in the frames' parent rectangle.</summary>
    private void PlaceAroundWorldArea(RectTransform rect, Image? imageTarget)
    {
        foreach (Image image in m_highlightGraphics)
        {
            if (image.IsAlive()) image.Sprite = null;
        }
        SetGlowState(GlowStateFor(imageTarget));
        if (m_flipTransform.IsAlive()) m_flipTransform.LocalScale = Vector3.One;
        Camera? camera = Camera.Main;
        if (camera is null) return;
        rect.GetLocalCorners(m_canvasCorners);
        Matrix4x4 toWorld = rect.Transform.LocalToWorld;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (Vector3 corner in m_canvasCorners)
        {
            Vector3 viewport = camera.WorldToViewportPoint(Vector3.Transform(corner, toWorld));
            min = Vector2.Min(min, new Vector2(viewport.X, viewport.Y));
            max = Vector2.Max(max, new Vector2(viewport.X, viewport.Y));
        }
        Vector2 centre = (min + max) * 0.5f;
        foreach (RectTransform frame in m_highlightRect)
        {
            if (!frame.IsAlive()) continue;
            UiRect parent = frame.ParentRect?.Rect ?? new UiRect(0, 0, UiScreen.Width, UiScreen.Height);
            float w = parent.Width, h = parent.Height;
            SetFrameSize(frame, (max.X - min.X) * w, (max.Y - min.Y) * h);
            frame.AnchoredPosition = new Vector2(w * float.Lerp(-0.5f, 0.5f, centre.X), h * float.Lerp(-0.5f, 0.5f, centre.Y));
            frame.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>A screen pixel as a point in the flip transform's own space (an overlay: no camera).</summary>
    private Vector2 ScreenToFlipLocal(Vector2 screen)
    {
        if (!m_flipTransform.IsAlive()) return screen;
        RectTransform? flipRect = m_flipTransform.SceneObject.GetComponent<RectTransform>();
        if (flipRect is not null && UiSpace.ScreenPointToLocalPointInRectangle(flipRect, screen, null, out Vector2 local)) return local;
        Vector3 point = m_flipTransform.InverseTransformPoint(new Vector3(screen, 0f));
        return new Vector2(point.X, point.Y);
    }

    private string GlowStateFor(Image? imageTarget)
    {
        Sprite? sprite = imageTarget?.Sprite;
        if (sprite is not null)
        {
            foreach (SpriteGlowState glow in m_spriteGlowStates)
            {
                if (glow.m_sprite == sprite) return string.IsNullOrEmpty(glow.m_state) ? m_defaultGlowState : glow.m_state;
            }
        }
        return m_defaultGlowState;
    }

    private void SetGlowState(string state)
    {
        if (m_glowStateMachine.IsAlive()) m_glowStateMachine.SetState(state);
    }

    /// <summary>Keeps the highlight on a target that moved or a canvas that rescaled, in the same frame.</summary>
    protected override void OnAfterFrame()
    {
        if (m_targetImage.Length == 0 || !m_targetImage[0].IsAlive() || !IsStacked) return;
        RectTransform rect = m_targetImage[0]!.RectTransform;
        bool moved = Vector3.DistanceSquared(RectCentre(rect), m_targetImagePos) > k_movedSquared;
        float canvasScale = m_canvas.IsAlive() ? m_canvas.Transform.LossyScale.X : 1f;
        Vector3 canvasPosition = m_canvas.IsAlive() ? m_canvas.Transform.Position : Vector3.Zero;
        if (moved || canvasScale != m_canvasScale || canvasPosition != m_canvasPosition || rect.Transform.LossyScale.X != m_rectScale) PlaceHighlight();
    }

    private static Vector3 RectCentre(RectTransform rect)
    {
        Vector2 centre = rect.Rect.Centre;
        return rect.Transform.TransformPoint(new Vector3(centre, 0f));
    }

    /// <summary>Sizes a highlight frame; a frame of no size shows nothing (its art may reach beyond its edges).</summary>
    private static void SetFrameSize(RectTransform frame, float width, float height)
    {
        frame.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        frame.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
        bool shown = width > 0f && height > 0f;
        if (frame.SceneObject.ActiveSelf != shown) frame.SceneObject.SetActive(shown);
    }

    private static float Sign(float value) => value < 0f ? -1f : 1f;

    /// <summary>The nearest canvas above the graphic, else the first among all its parents, inactive ones included.</summary>
    private Canvas? FindTargetCanvas(Graphic graphic)
    {
        Canvas? canvas = graphic.GetComponentInParent<Canvas>() ?? graphic.GetComponentInParent<Canvas>(true);
        if (canvas is null) Debug.LogError("Failed to find canvas above " + graphic.Name + " (" + graphic.GetType().Name + ")", this);
        return canvas;
    }

    private static Transform? FindChild(Transform root, string name)
    {
        foreach (Transform child in root.Children)
        {
            if (child.SceneObject.Name == name) return child;
            Transform? deeper = FindChild(child, name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    // ---- touches ----

    public void OnPointerDown(PointerData eventData)
    {
        if (ClickMode == eClickMode.Blocking || !m_active) return;
        if (m_exitOnPress)
        {
            m_active = false;
            FadeOut();
            m_target = [];
        }
        Forward(eventData, PointerEventKind.Down);
    }

    public void OnPointerUp(PointerData eventData)
    {
        if (ClickMode == eClickMode.Blocking) return;
        Forward(eventData, PointerEventKind.Up);
        if (m_exitOnPress) StartExitRoutine();
    }

    public void OnPointerClick(PointerData eventData)
    {
        if (ClickMode == eClickMode.Blocking) return;
        if (ClickMode == eClickMode.Normal || ClickMode == eClickMode.NormalDontEndTutorial) Deactivate(true);
        Forward(eventData, PointerEventKind.Click);
    }

    public void OnBeginDrag(PointerData eventData)
    {
        if (ClickMode != eClickMode.Blocking && DragsForwarded) Forward(eventData, PointerEventKind.BeginDrag);
    }

    public void OnDrag(PointerData eventData)
    {
        if (ClickMode != eClickMode.Blocking && DragsForwarded) Forward(eventData, PointerEventKind.Drag);
    }

    public void OnEndDrag(PointerData eventData)
    {
        if (ClickMode != eClickMode.Blocking && DragsForwarded) Forward(eventData, PointerEventKind.EndDrag);
    }

    /// <summary>
    /// One target takes the event (or its nearest ancestor that handles it); among several, the one whose graphic
    /// is topmost under the pointer on the first graphic's canvas, else the first.
    /// </summary>
    private void Forward(PointerData eventData, PointerEventKind kind)
    {
        if (m_target.Length == 0) return;
        if (m_target.Length > 1 && m_targetImage.Length > 0 && m_targetImage[0].IsAlive())
        {
            Canvas? canvas = m_targetImage[0]!.GetComponentInParent<Canvas>() ?? m_targetImage[0]!.GetComponentInParent<Canvas>(true);
            UiEvents.RaycastCanvas(canvas, eventData, m_hits);
            foreach (UiHit hit in m_hits)
            {
                for (int i = 0; i < m_targetImage.Length && i < m_target.Length; i++)
                {
                    if (m_targetImage[i].IsAlive() && hit.Object == m_targetImage[i]!.SceneObject)
                    {
                        m_hits.Clear();
                        Send(m_target[i], eventData, kind);
                        return;
                    }
                }
            }
            m_hits.Clear();
        }
        Send(m_target[0], eventData, kind);
    }

    private static void Send(Transform? target, PointerData eventData, PointerEventKind kind)
    {
        if (target is null || target.SceneObject.IsDestroyed) return;
        UiEvents.SendPointer(target.SceneObject, eventData, kind);
    }
}
