/*
 * Builds a demonstration UI scene in code for the window tests to drive: a long message list on
 * the left and three snapping car pages on the right. Build makes the canvas and event system
 * first, then each half, and returns an instance whose fields hold the parts a caller needs to
 * drag, query or compare. PanelAt and Text place boxes from their parent's bottom left corner,
 * while Rounded and Dot paint their sprites pixel by pixel. In both halves the object carrying the
 * controlling component stays inactive until its references are assigned.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.EndToEnd.Tests.Ui;

/// <summary>
/// An inbox of 200 messages in a recycled scroll list beside a garage of car cards in a paged snap
/// scroller with page dots, on one canvas at the reference resolution.
/// </summary>
internal sealed class PopulatorShowcase
{
    /// <summary>
    /// The window tests compare screenshot pixels with Row and CardColours, so the images using
    /// them must stay opaque. Panel is the one given transparency, in PanelAt.
    /// </summary>
    public static readonly Colour32 Backdrop = new(18, 26, 44), Panel = new(10, 12, 20), Row = new(40, 48, 70),
        Accent = new(0, 168, 204), Gold = new(255, 196, 40), White = new(255, 255, 255), DotOff = new(120, 130, 150);

    /// <summary>
    /// Entry i colours page i, whose name is s_cars[i]. The page loop runs to 3, so both arrays
    /// need at least three entries.
    /// </summary>
    public static readonly Colour32[] CardColours = [new(214, 64, 52), new(40, 140, 220), new(60, 170, 90)];
    static readonly string[] s_cars = ["Hatchback D", "Saloon C", "Coupé B"];
    static readonly string[] s_subjects = ["Race results", "Delivery paid", "Season reward", "Trade meet offer", "Daily task done"];

    /// <summary>
    /// Null until Build assigns them, so get an instance from Build rather than from the
    /// constructor.
    /// </summary>
    public UIGridPopulator List = null!;
    public ScrollView ListScroll = null!;
    public ScrollSnapRect Pager = null!;
    public RectTransform PagerView = null!;
    public List<Dictionary<string, object?>> Messages = null!;

    /// <summary>Shows a message row's title and reward.</summary>
    public sealed class MessageRow : Component, IGridPopulatorItem
    {
        /// <summary>
        /// Build sets both on the template row; OnInitItem uses them without a null check.
        /// </summary>
        public Label? Title;
        public Label? Reward;

        public void OnInitItem(object? data)
        {
            // Data of another type, null included, leaves the row showing the text it already had.
            if (data is not Dictionary<string, object?> d) return;
            // Both keys must be present and hold strings: the indexer throws on a missing key, the
            // cast on another type.
            Title!.Text = (string)d["title"]!;
            Reward!.Text = (string)d["reward"]!;
        }
    }

    public static PopulatorShowcase Build()
    {
        var s = new PopulatorShowcase();
        Canvas canvas = UiObjects.CreateCanvas("Showcase", new Vector2(1920, 1080));
        // Weighs width and height equally. In a 1280 by 720 window both ratios are 2/3, so a
        // length of 122 units covers about 81 pixels.
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 0.5f;
        UiObjects.CreateEventSystem();
        Image back = UiObjects.Create<Image>("Backdrop", canvas.Transform);
        back.RectTransform.Stretch();
        back.Colour = Backdrop;

        // Inbox: a panel with a title over a masked, recycled list.
        Transform inbox = PanelAt(canvas.Transform, new Vector2(100, 100), new Vector2(900, 880));
        Text(inbox, "Title", "Inbox", 52, new Vector2(40, 780), new Vector2(820, 80), FontStyle.Bold);
        RectTransform scrollRoot = UiObjects.Create("InboxScroll", inbox);
        scrollRoot.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(30, 30), new Vector2(840, 730));
        s.ListScroll = scrollRoot.SceneObject.AddComponent<ScrollView>();
        s.ListScroll.Horizontal = false;
        s.ListScroll.MovementType = ScrollMovementType.Clamped;
        RectTransform viewport = UiObjects.Create("Viewport", scrollRoot.Transform).Stretch();
        viewport.SceneObject.AddComponent<RectMask>();
        s.ListScroll.Viewport = viewport;
        RectTransform content = UiObjects.Create("Content", viewport.Transform);
        // Anchored along the viewport's top edge with a top pivot, so the content takes the
        // viewport's width and grows downwards as the size fitter raises its height.
        content.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        // Kept inactive until the populator below has its template and scroll view, so it cannot
        // become active half wired.
        content.SceneObject.SetActive(false);
        s.ListScroll.Content = content;
        VerticalLayoutGroup layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The layout leaves row heights alone, so the template's 110 units hold. With the spacing
        // of 12 a row takes 122 units, and the 730 unit viewport shows about six.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.Spacing = 12;
        layout.Padding = new Padding(10, 10, 10, 10);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Image row = UiObjects.Create<Image>("Row", content.Transform);
        // 820 units plus the padding of 10 on each side fill the 840 unit viewport exactly.
        row.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(820, 110));
        row.Sprite = Rounded("Row", 18);
        row.Type = ImageType.Sliced;
        row.Colour = Row;
        MessageRow item = row.SceneObject.AddComponent<MessageRow>();
        item.Title = Text(row.Transform, "Subject", "", 32, new Vector2(30, 20), new Vector2(560, 70), FontStyle.Normal);
        // Text has already set upper left alignment and white, so changes to either must follow
        // the call.
        item.Title.Alignment = TextAnchor.MiddleLeft;
        item.Reward = Text(row.Transform, "Reward", "", 32, new Vector2(560, 20), new Vector2(230, 70), FontStyle.Bold);
        item.Reward.Alignment = TextAnchor.MiddleRight;
        item.Reward.Colour = Gold;
        s.List = content.SceneObject.AddComponent<UIGridPopulator>();
        s.List.m_itemTemplate = row.SceneObject;
        s.List.m_recycleScroll = s.ListScroll;
        content.SceneObject.SetActive(true);
        // Message numbers start at 1 but list indices at 0. Index 0 reads "1. Delivery paid" and
        // "+25", as 1 % 5 picks the second subject; index 4 wraps to "5. Race results" and "+125".
        // The invariant culture fixes the group separator, as in "+5,000" for the last message.
        s.Messages = Enumerable.Range(1, 200).Select(i => new Dictionary<string, object?>
        {
            ["title"] = string.Create(CultureInfo.InvariantCulture, $"{i}. {s_subjects[i % s_subjects.Length]}"),
            ["reward"] = string.Create(CultureInfo.InvariantCulture, $"+{i * 25:N0}"),
        }).ToList();
        s.List.Populate(s.Messages);

        // Garage: a paged scroller of car cards with dots beneath.
        Transform garage = PanelAt(canvas.Transform, new Vector2(1080, 100), new Vector2(740, 880));
        Text(garage, "Title", "Garage", 52, new Vector2(40, 780), new Vector2(660, 80), FontStyle.Bold);
        RectTransform pager = UiObjects.Create("Pager", garage);
        pager.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(40, 150), new Vector2(660, 600));
        // Inactive until the pages, the dots and the snap component's references are in place; the
        // activation is the last step of Build.
        pager.SceneObject.SetActive(false);
        pager.SceneObject.AddComponent<RectMask>();
        ScrollView pagerScroll = pager.SceneObject.AddComponent<ScrollView>();
        pagerScroll.Vertical = false;
        RectTransform cards = UiObjects.Create("Cards", pager.Transform);
        cards.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(660, 600));
        pagerScroll.Content = cards;
        for (int i = 0; i < 3; i++)
        {
            RectTransform page = UiObjects.Create("Page" + i, cards.Transform);
            // Each page matches the pager's 660 by 600, so a single card fills the view. Only the
            // size is set here, not a position.
            page.SizeDelta = new Vector2(660, 600);
            Image card = UiObjects.Create<Image>("Card", page.Transform);
            card.RectTransform.Stretch(30, 30, 30, 30);
            card.Sprite = Rounded("Card", 28);
            card.Type = ImageType.Sliced;
            card.Colour = CardColours[i];
            Label name = Text(card.Transform, "Name", s_cars[i], 48, new Vector2(40, 420), new Vector2(520, 90), FontStyle.Bold);
            name.Alignment = TextAnchor.MiddleCentre;
            // The figures follow the index: page 0 gives 112 mph and 1 of 6, page 2 gives 140 mph
            // and 3 of 6.
            Label stats = Text(card.Transform, "Stats", string.Create(CultureInfo.InvariantCulture, $"Top speed {112 + i * 14} mph\nUpgrades {i + 1} of 6"), 30, new Vector2(40, 60), new Vector2(520, 160), FontStyle.Normal);
            stats.Alignment = TextAnchor.MiddleCentre;
        }
        RectTransform dots = UiObjects.Create("Dots", garage);
        // Centred in the 740 unit panel: 250 to the left, 240 for the strip, 250 to the right.
        dots.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(250, 70), new Vector2(240, 40));
        HorizontalLayoutGroup dotLayout = dots.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Sizes are left to the dots themselves, because the selected sprite is larger than the
        // others and a controlled size would even them out.
        dotLayout.ChildControlWidth = false;
        dotLayout.ChildControlHeight = false;
        dotLayout.ChildForceExpandWidth = false;
        dotLayout.ChildAlignment = TextAnchor.MiddleCentre;
        dotLayout.Spacing = 24;
        Sprite off = Dot("DotOff", 9), on = Dot("DotOn", 14);
        for (int i = 0; i < 3; i++)
        {
            Image dot = UiObjects.Create<Image>("Dot" + i, dots.Transform);
            dot.Sprite = off;
            dot.SetNativeSize();
            // The grey or white is painted into the sprites, so the image itself stays white and
            // adds no tint.
            dot.Colour = White;
        }
        s.Pager = pager.SceneObject.AddComponent<ScrollSnapRect>();
        s.Pager.m_unselectedPage = off;
        s.Pager.m_selectedPage = on;
        s.Pager.m_pageSelectionIcons = dots.Transform;
        s.PagerView = pager;
        pager.SceneObject.SetActive(true);
        return s;
    }

    static Transform PanelAt(Transform parent, Vector2 position, Vector2 size)
    {
        Image panel = UiObjects.Create<Image>("Panel", parent);
        panel.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, position, size);
        panel.Sprite = Rounded("Panel", 24);
        panel.Type = ImageType.Sliced;
        // Converted to Colour because the opacity is given as a fraction; the backdrop shows
        // through the remaining 15%.
        panel.Colour = ((Colour)Panel).WithAlpha(0.85f);
        panel.RaycastTarget = false;
        return panel.Transform;
    }

    static Label Text(Transform parent, string name, string text, int size, Vector2 position, Vector2 extent, FontStyle style)
    {
        Label label = UiObjects.Create<Label>(name, parent);
        label.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, position, extent);
        label.FontSize = size;
        label.FontStyle = style;
        label.Colour = White;
        label.Text = text;
        label.Alignment = TextAnchor.UpperLeft;
        label.RaycastTarget = false;
        return label;
    }

    static Sprite Rounded(string name, int radius)
    {
        // Two full corners and a 2 pixel middle for the sliced image to stretch: radius 18 gives
        // 38 pixels, with borders of 18 on each side.
        int size = radius * 2 + 2;
        var pixels = new Colour32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance from the pixel's centre to the nearer corner circle's centre along this
                // axis, or 0 in the middle strip. For radius 18, x = 0 gives 17.5 and x = 18 gives
                // 0.
                float dx = Math.Max(0, Math.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
                float dy = Math.Max(0, Math.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
                // Fades over one pixel at the arc. With radius 18 the extreme corner lies about
                // 24.7 away and is clear, while the middle of a straight edge lies 17.5 away and
                // is fully opaque.
                float coverage = Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                pixels[y * size + x] = new Colour32(255, 255, 255, (byte)MathF.Round(coverage * 255));
            }
        }
        return new Sprite(name, new UiTexture(name, size, size, pixels), border: new Vector4(radius, radius, radius, radius));
    }

    /// <summary>A filled circle (the selected dot is larger and white; the others grey).</summary>
    static Sprite Dot(string name, int radius)
    {
        int size = radius * 2;
        var pixels = new Colour32[size * size];
        // The radius alone picks the colour: Build's 9 gives grey, its 14 gives white.
        Colour32 tint = radius > 10 ? White : DotOff;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - radius) * (x + 0.5f - radius) + (y + 0.5f - radius) * (y + 0.5f - radius));
                // Opacity falls from 1 to 0 over the outermost pixel. For radius 14, a pixel 13.51
                // from the centre gets about 0.49, an alpha of 125.
                float coverage = Math.Clamp(radius - d, 0f, 1f);
                pixels[y * size + x] = new Colour32(tint.R, tint.G, tint.B, (byte)MathF.Round(coverage * 255));
            }
        }
        return new Sprite(name, new UiTexture(name, size, size, pixels));
    }
}
