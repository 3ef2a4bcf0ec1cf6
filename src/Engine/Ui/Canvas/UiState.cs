using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kerbside.Engine.Ui;

/// <summary>
/// The UI's bookkeeping for one engine runtime: registered canvases, raycasters and event
/// systems, queued rebuilds, touch synthesis and the input source. A fresh runtime (a new
/// headless host) starts with fresh state.
/// </summary>
internal sealed class UiState
{
    static readonly ConditionalWeakTable<EngineRuntime, UiState> s_states = new();

    public static UiState Current => s_states.GetValue(EngineRuntime.Current, static _ => new UiState());

    public readonly List<Canvas> Canvases = [];
    public readonly List<GraphicRaycaster> Raycasters = [];
    public readonly List<EventSystem> EventSystems = [];
    public readonly List<Selectable> Selectables = [];
    public readonly HashSet<RectTransform> LayoutQueue = [];
    public readonly HashSet<Graphic> GraphicQueue = [];

    // Scratch copies for the update pass, kept so a steady frame allocates nothing.
    public readonly List<Canvas> CanvasScratch = [];
    public readonly List<(int Depth, RectTransform Root)> LayoutScratch = [];
    public readonly List<Graphic> GraphicScratch = [];
    public bool CanvasDirty = true;
    public bool Running;
    public int LastScreenVersion = -1;
    public int LayoutPasses;

    public IUiInputSource? InputSource;

    // Screen change tracking.
    public int ScreenVersion;
    public int SeenWidth = -1, SeenHeight = -1;
    public UiRect? SafeAreaOverride;

    // Touch synthesis.
    public readonly List<Touch> Touches = [];

    /// <summary>Scratch for the touch update: last frame's live fingers by id.</summary>
    public readonly Dictionary<int, Vector2> PreviousTouches = [];
    public int TouchFrame = -1;
    public bool DragPinch, WheelPinch;
    public Vector2 PinchAnchor;
    public float PinchSpread, WheelIdle;

    // Immediate-mode debug GUI of this runtime.
    public DebugGuiState? DebugGui;
}
