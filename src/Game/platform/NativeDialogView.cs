/*
 * Polls NativeDialogs.Current every frame and rebuilds its canvas whenever that alert changes.
 * Clicks and keys only report an answer through NativeDialogs.Press or Cancel; nothing here closes
 * the dialog directly. The canvas goes when a later frame finds another alert, or none, in
 * Current. The alert last drawn and its canvas are kept as a pair, and both are replaced together.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>
/// Shows the open native alert in the game window, over everything else: a dimmed screen, a panel
/// with the title and message, and one button per choice. It also answers from the keyboard:
/// Enter or 1 presses the first (positive) button, 2 the second, Escape cancels.
/// </summary>
public class NativeDialogView : Component
{
    public const string k_sObjectName = "NativeDialogView";
    private const int k_nSortingOrder = 30000;

    private NativeDialogs.Alert? m_shown;
    private Canvas? m_canvas;

    /// <summary>Makes sure one view exists for the run; the publisher core asks for it when it shows an alert.</summary>
    public static NativeDialogView Ensure()
    {
        // Inactive views count too; otherwise a switched-off view would be missed and a second one
        // created.
        var existing = SceneObject.FindFirst<NativeDialogView>(includeInactive: true);
        if (existing.IsAlive()) return existing;
        var host = new SceneObject(k_sObjectName);
        host.MarkSurvivesSceneLoads();
        return host.AddComponent<NativeDialogView>();
    }

    protected override void OnFrame()
    {
        var alert = NativeDialogs.Current;
        // Compared by reference, so a new alert with the same wording is still redrawn, while an
        // unchanged one costs no rebuild. A change to null also goes through Show, which removes
        // the old canvas before the return below.
        if (!ReferenceEquals(alert, m_shown)) Show(alert);
        if (alert == null) return;
        // The branches are exclusive, so one frame gives at most one answer: Enter and Escape
        // together count as the positive button.
        if (Input.KeyDown(Key.Enter) || Input.KeyDown(Key.Digit1))
        {
            NativeDialogs.Press(alert.PositiveButton);
        }
        else if (alert.NegativeButton != null && Input.KeyDown(Key.Digit2))
        {
            NativeDialogs.Press(alert.NegativeButton);
        }
        else if (Input.KeyDown(Key.Escape))
        {
            NativeDialogs.Cancel();
        }
    }

    protected override void OnDestroyed()
    {
        // The canvas is a scene object of its own, not attached to this one, and it survives scene
        // loads, so it has to be destroyed explicitly.
        if (m_canvas.IsAlive()) SceneObject.Destroy(m_canvas.SceneObject);
    }

    private void Show(NativeDialogs.Alert? alert)
    {
        m_shown = alert;
        // Runs for a null alert as well, which is how an answered dialog leaves the screen.
        if (m_canvas.IsAlive()) SceneObject.Destroy(m_canvas.SceneObject);
        m_canvas = null;
        if (alert == null) return;
        // Button clicks need an event system. One is created only if the scene has none, and it is
        // kept across scene loads as the canvas is, so the dialog stays clickable.
        if (SceneObject.FindFirst<EventSystem>() == null) UiObjects.CreateEventSystem().SceneObject.MarkSurvivesSceneLoads();

        var canvas = UiObjects.CreateCanvas("NativeDialog", new Vector2(1280, 720), k_nSortingOrder);
        canvas.SceneObject.MarkSurvivesSceneLoads();
        m_canvas = canvas;

        var shade = UiObjects.Create<Image>("Shade", canvas.Transform);
        shade.RectTransform.Stretch();
        shade.Colour = new Colour(0f, 0f, 0f, 0.55f);

        var panel = UiObjects.Create<Image>("Panel", canvas.Transform);
        panel.Colour = new Colour(0.12f, 0.13f, 0.17f, 0.97f);
        panel.RectTransform.Place(UiAnchor.Centre, Vector2.Zero, new(560, 260));

        var title = UiObjects.Create<Label>("Title", panel.Transform);
        title.RectTransform.Place(UiAnchor.StretchTop, new(0, -18), new(-40, 34));
        title.FontSize = 24;
        title.Alignment = TextAnchor.MiddleCentre;
        title.Text = alert.Title;

        var message = UiObjects.Create<Label>("Message", panel.Transform);
        message.RectTransform.Place(UiAnchor.Stretch, new(0, 10), new(-40, -130));
        message.FontSize = 18;
        message.Alignment = TextAnchor.MiddleCentre;
        message.Text = alert.Message;

        if (alert.NegativeButton == null)
        {
            AddButton(panel.Transform, alert.PositiveButton, new Vector2(0, 20));
        }
        else
        {
            // With buttons 220 wide, centres at -130 and 130 cover -240 to -20 and 20 to 240,
            // which leaves a gap of 40 between them and 40 to each edge of the 560-wide panel.
            AddButton(panel.Transform, alert.PositiveButton, new Vector2(-130, 20));
            AddButton(panel.Transform, alert.NegativeButton, new Vector2(130, 20));
        }
    }

    /// <summary>
    /// The label is both the caption and the answer passed to Press, the same string the keyboard
    /// path sends, so a click and a key press give the same result.
    /// </summary>
    private static void AddButton(Transform parent, string label, Vector2 position)
    {
        var button = UiObjects.Create<Button>("Button " + label, parent);
        button.RectTransform.Place(UiAnchor.Bottom, position, new(220, 48));
        var image = button.SceneObject.AddComponent<Image>();
        image.Colour = new Colour(0.95f, 0.55f, 0.15f);
        button.TargetGraphic = image;
        var caption = UiObjects.Create<Label>("Caption", button.Transform);
        caption.RectTransform.Stretch();
        caption.Alignment = TextAnchor.MiddleCentre;
        caption.FontSize = 18;
        caption.Colour = Colour.Black;
        caption.Text = label;
        button.OnClick.AddListener(() => NativeDialogs.Press(label));
    }
}
