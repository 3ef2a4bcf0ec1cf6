/*
 * Builds the tuning screen's objects in code and registers that builder under the screen's
 * template path. Build makes the root with its UpgradeScreen component, adds the header, the part
 * list and the details panel, and activates the root last. From then on data drives the widgets:
 * each names a variable of the screen's dictionary, and its format function turns a new value into
 * text, a colour, a size or visibility. Clicks go the other way, into UpgradeScreen's handlers.
 * The panels are also listed in a CarViewFrame, whose result lands in FreeView, where
 * TuningViewCamera reads it to frame the car.
 */
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Screens.Garage;

/// <summary>
/// The garage's tuning screen ("UpgradeScreen"), loaded on first use: the car's parts down the left (a marker on
/// each part the player can pay the next level of), the chosen part's stage, its four stats now with what the
/// next level adds, the performance points before and after, and the buy button that shows the price, "can't
/// afford" or "maxed". The car is framed in the part of the screen right of the panels.
/// </summary>
public static class UpgradeScreenTemplate
{
    public const string TemplatePath = "Frontend/Screens/" + UpgradeScreen.k_screenName;
    public const string LayerName = "UpgradeLayer";

    /// <summary>
    /// The order here is the order of the buttons from top to bottom. Parts also builds names from
    /// the enum member, so engine gives the object "Partengine" and the variable
    /// "can_afford_engine"; renaming a member breaks that link unless the screen's variable
    /// follows.
    /// </summary>
    private static readonly (VehicleDefinition.eUpgradePart Part, string Key, string English)[] s_parts =
    [
        (VehicleDefinition.eUpgradePart.engine, "TEXT_Upgrade_engine", "Engine"),
        (VehicleDefinition.eUpgradePart.exhaust, "TEXT_Upgrade_exhaust", "Exhaust"),
        (VehicleDefinition.eUpgradePart.gearbox, "TEXT_Upgrade_gearbox", "Gearbox"),
        (VehicleDefinition.eUpgradePart.intake, "TEXT_Upgrade_intake", "Intake"),
        (VehicleDefinition.eUpgradePart.tires, "TEXT_Upgrade_tires", "Tyres"),
        (VehicleDefinition.eUpgradePart.boost, "TEXT_Upgrade_boost", "Boost"),
    ];

    /// <summary>
    /// The first field is a variable prefix, not a label: StatRow reads power_stat, power_stat_inc,
    /// power_stat_has_inc and power_stat_scale for "power".
    /// </summary>
    private static readonly (string Stat, string Key, string English)[] s_stats =
    [
        ("power", "TEXT_Upgrade_Stat_power", "Power"),
        ("handling", "TEXT_Upgrade_Stat_handling", "Handling"),
        ("traction", "TEXT_Upgrade_Stat_traction", "Traction"),
        ("boost", "TEXT_Upgrade_Stat_boost", "Boost"),
    ];

    /// <summary>
    /// Passes Build as a method without calling it, so no object is made here. With a null group
    /// the returned registration is dropped.
    /// </summary>
    public static void Register(RegistrationGroup? group = null)
    {
        Registration registration = Templates.Register(TemplatePath, Build);
        group?.Add(registration);
    }

    public static FEScreenProxy AddPlaceholder(Transform managerRoot) => GarageKit.AddPlaceholder(managerRoot, UpgradeScreen.k_screenName);

    /// <summary>
    /// Falls back to the enum member's own name, so a part missing from s_parts still gets a
    /// readable title instead of failing.
    /// </summary>
    public static string PartName(VehicleDefinition.eUpgradePart part)
    {
        foreach (var (p, key, english) in s_parts)
        {
            if (p == part) return ScreenKit.Say(key, english);
        }
        return part.ToString();
    }

    public static SceneObject Build()
    {
        var (root, layer) = GarageKit.Screen(UpgradeScreen.k_screenName, LayerName);
        // Added before the panels, because their click handlers and format functions capture this
        // component.
        UpgradeScreen screen = root.AddComponent<UpgradeScreen>();
        Transform canvas = layer.Transform;

        Image header = ScreenKit.PanelAt(canvas, "Header", UiAnchor.TopLeft, new Vector2(30f, -30f), new Vector2(1000f, 120f));
        ScreenKit.Text(header.Transform, "Title", ScreenKit.Say("TEXT_Upgrade_Title", "Tuning"), 46, UiAnchor.Left, new Vector2(28f, 0f), new Vector2(300f, 64f),
            TextAnchor.MiddleLeft, FontStyle.Bold);
        GarageKit.Bound(header.Transform, "Car", "def_id", v => CarName(UIDataValue.ToText(v)), 30, UiAnchor.Left, new Vector2(330f, 0f), new Vector2(420f, 50f),
            TextAnchor.MiddleLeft, colour: ScreenKit.Muted);
        GarageKit.Bound(header.Transform, "Class", "car_class", v => ScreenKit.Say("TEXT_Upgrade_Class", "Class") + " " + UIDataValue.ToText(v), 30,
            UiAnchor.Right, new Vector2(-28f, 0f), new Vector2(200f, 50f), TextAnchor.MiddleRight, FontStyle.Bold, ScreenKit.Reward);

        RectTransform parts = Parts(canvas, screen);
        RectTransform details = Details(canvas, screen);
        // The car shows right of the panels, framed there at every window size.
        CarViewFrame frame = layer.SceneObject.AddComponent<CarViewFrame>();
        frame.ScreenToFrame = free => screen.FreeView = free;
        // These rectangles count as covering the left side. A further panel there must join the
        // list, or the car is framed as if that space were free.
        frame.Left.AddRange([header.RectTransform, parts, details]);
        // Comes last, so that components which start on activation find their variable names,
        // formats and frame lists already set.
        root.SetActive(true);
        return root;
    }

    private static RectTransform Parts(Transform canvas, UpgradeScreen screen)
    {
        Image panel = ScreenKit.PanelAt(canvas, "Parts", UiAnchor.TopLeft, new Vector2(30f, -170f), new Vector2(330f, 760f));
        for (int i = 0; i < s_parts.Length; i++)
        {
            var (part, key, english) = s_parts[i];
            // Each button is 92 high on a step of 106, leaving a gap of 14. The sixth starts at
            // -550 and ends at -642, just above the Back button, whose top is at -660, so a
            // seventh would not fit without changing the sizes.
            Button button = GarageKit.Button(panel.Transform, "Part" + part, ScreenKit.Say(key, english), UiAnchor.TopLeft, new Vector2(20f, -20f - i * 106f),
                new Vector2(290f, 92f), () => { }, GarageKit.Secondary);
            UpgradePartTypeButton partButton = button.SceneObject.AddComponent<UpgradePartTypeButton>();
            partButton.m_partType = part;
            // The real handler needs partButton, which can be added only once the button exists.
            // The empty handler passed above is therefore swapped for it here.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => screen.OnUpgradeTypeClicked(partButton));
            // The chosen part's button shows in the accent colour.
            Image? face = button.SceneObject.GetComponent<Image>();
            DdText tint = button.SceneObject.AddComponent<DdText>();
            tint.m_variableName = "upgrade_id";
            // Serves as a change hook rather than as text: whenever upgrade_id arrives, each
            // button compares it with its own part and recolours itself, so choosing one part also
            // clears the previous one. The empty string is returned because there is nothing to
            // write.
            tint.Format = v =>
            {
                if (face != null) face.Colour = UIDataValue.ToText(v) == part.ToString() ? ScreenKit.Accent : GarageKit.Secondary;
                return string.Empty;
            };
            // Boost gets no marker, so no can_afford_boost variable is listened to.
            if (part != VehicleDefinition.eUpgradePart.boost)
            {
                Image pip = UiObjects.Create<Image>("CanAfford", button.Transform);
                pip.RectTransform.Place(UiAnchor.Right, new Vector2(-16f, 0f), new Vector2(22f, 22f));
                pip.Sprite = ScreenKit.Rounded(11);
                pip.Type = ImageType.Sliced;
                pip.Colour = ScreenKit.Reward;
                pip.RaycastTarget = false;
                GarageKit.Visible(pip.SceneObject, "can_afford_" + part, v => UIDataValue.ToBoolean(v));
            }
        }
        GarageKit.Button(panel.Transform, "Back", ScreenKit.Say("TEXT_Upgrade_Back", "Back to the city"), UiAnchor.BottomLeft, new Vector2(20f, 20f),
            new Vector2(290f, 80f), screen.OnBack, GarageKit.Secondary, 26);
        return panel.RectTransform;
    }

    private static RectTransform Details(Transform canvas, UpgradeScreen screen)
    {
        Image panel = ScreenKit.PanelAt(canvas, "Details", UiAnchor.TopLeft, new Vector2(380f, -170f), new Vector2(650f, 760f));
        Transform details = panel.Transform;
        // The variable holds the part as text. Text that does not parse falls back to the enum's
        // zero value, so the title never fails on an empty or unknown id.
        GarageKit.Bound(details, "Part", "upgrade_id", v => PartName(Enum.TryParse(UIDataValue.ToText(v), out VehicleDefinition.eUpgradePart p) ? p : default), 44,
            UiAnchor.TopLeft, new Vector2(30f, -20f), new Vector2(400f, 60f), TextAnchor.MiddleLeft, FontStyle.Bold);
        GarageKit.Bound(details, "Stage", "upgrade_stage",
            v => ScreenKit.Say("TEXT_Upgrade_Stage", "Stage") + " " + UIDataValue.ToInt32(v) + " / " + (VehicleDefinition.MAX_UPGRADE_LEVEL + 1), 30,
            UiAnchor.TopRight, new Vector2(-30f, -26f), new Vector2(200f, 50f), TextAnchor.MiddleRight, colour: ScreenKit.Muted);
        StageDots(details);

        for (int i = 0; i < s_stats.Length; i++)
        {
            var (stat, key, english) = s_stats[i];
            // Rows start at -170, -262, -354 and -446. The last one's bar ends at -508, which
            // leaves room for the performance strip at -540.
            StatRow(details, stat, ScreenKit.Say(key, english), -170f - i * 92f);
        }

        Image pp = ScreenKit.PanelAt(details, "Performance", UiAnchor.TopLeft, new Vector2(30f, -540f), new Vector2(590f, 70f), GarageKit.Cell);
        ScreenKit.Text(pp.Transform, "Title", ScreenKit.Say("TEXT_Upgrade_Performance", "Performance"), 28, UiAnchor.Left, new Vector2(20f, 0f),
            new Vector2(240f, 50f), TextAnchor.MiddleLeft, colour: ScreenKit.Muted);
        // Now and After are rounded separately, so the difference a player reads can be off by one
        // from the real gain: 412.4 to 413.6 shows as 412 and 414.
        GarageKit.Bound(pp.Transform, "Now", "pp_current", v => GarageKit.Number((int)MathF.Round(UIDataValue.ToSingle(v))) + " PP", 32, UiAnchor.Right,
            new Vector2(-200f, 0f), new Vector2(140f, 50f), TextAnchor.MiddleRight, FontStyle.Bold);
        GarageKit.Bound(pp.Transform, "After", "pp_upgraded", v => "\u2192 " + GarageKit.Number((int)MathF.Round(UIDataValue.ToSingle(v))) + " PP", 32, UiAnchor.Right,
            new Vector2(-20f, 0f), new Vector2(170f, 50f), TextAnchor.MiddleRight, FontStyle.Bold, ScreenKit.AccentText);

        // The caption starts empty, as the listener on "state" below fills in the wording.
        Button buy = GarageKit.Button(details, "Buy", "", UiAnchor.Bottom, new Vector2(0f, 30f), new Vector2(590f, 110f), screen.OnUpgradeClicked);
        Image? face = buy.SceneObject.GetComponent<Image>();
        // The price with "not enough" is the longest caption: it shrinks to fit its line rather than wrapping.
        ScreenKit.FitCaption(buy, 36);
        Label? caption = buy.Transform.Find("Caption")?.SceneObject.GetComponent<Label>();
        // The price reads as every price does: "Upgrade", the currency's icon and the amount, in the caption's letters.
        ResourceAmountView price = ResourceAmountView.BuildIn(buy.Transform, "Price", 36, UiAnchor.Stretch, Vector2.Zero, new Vector2(-28f, -12f),
            TextAnchor.MiddleCentre, ScreenKit.White);
        if (caption != null)
        {
            DdText text = caption.SceneObject.AddComponent<DdText>();
            text.m_variableName = "state";
            // Sets the whole button from one variable. The cost and its type are looked up at this
            // moment and not listened to, so they must be in the dictionary before "state" is set;
            // otherwise the old price stays on show.
            text.Format = v =>
            {
                string state = UIDataValue.ToText(v);
                var dd = screen.DataDictionary;
                int cost = dd?.GetInt("cost", 0) ?? 0;
                // A missing value, or one that is not an eResourceType, is shown as cash.
                eResourceType type = dd?.GetVariable("cost_type", null) is eResourceType t ? t : eResourceType.cash;
                // Only the maxed state disables the button. When the player can't afford the
                // upgrade it turns to the warning colour but still passes clicks to
                // OnUpgradeClicked.
                buy.Interactable = state != UpgradeScreen.k_maxed;
                if (face != null)
                {
                    face.Colour = state == UpgradeScreen.k_canAfford ? ScreenKit.Accent : state == UpgradeScreen.k_maxed ? GarageKit.Secondary : ScreenKit.Warning;
                }
                bool maxed = state == UpgradeScreen.k_maxed;
                // Caption and price share the same space, so one of them is always blank: maxed
                // hides the price and returns words, while the other states show the price and
                // return an empty caption.
                if (price.SceneObject.ActiveSelf == maxed) price.SceneObject.SetActive(!maxed);
                if (state == UpgradeScreen.k_cantAfford)
                {
                    price.Show(type.ToString(), cost, ScreenKit.Say("TEXT_Upgrade_CantAfford", "Upgrade"), "(" + ScreenKit.Say("TEXT_Upgrade_NotEnough", "not enough") + ")");
                }
                else
                {
                    price.Show(type.ToString(), cost, ScreenKit.Say("TEXT_Upgrade_Buy", "Upgrade"));
                }
                return maxed ? ScreenKit.Say("TEXT_Upgrade_Maxed", "Fully upgraded") : string.Empty;
            };
        }
        return panel.RectTransform;
    }

    /// <summary>Five dots, one per stage, lit up to the part's stage.</summary>
    private static void StageDots(Transform details)
    {
        // Runs up to and including MAX_UPGRADE_LEVEL, which gives one dot more than the highest
        // level and matches the "/ MAX + 1" in the stage text.
        for (int i = 0; i <= VehicleDefinition.MAX_UPGRADE_LEVEL; i++)
        {
            Image dot = ScreenKit.PanelAt(details, "StageDot" + i, UiAnchor.TopLeft, new Vector2(30f + i * 118f, -96f), new Vector2(106f, 18f), GarageKit.Secondary);
            dot.Sprite = ScreenKit.Rounded(9);
            // A copy for the lambda, since i is shared by all turns of the loop and would hold its
            // final value by the time the data arrives.
            int stage = i + 1;
            DdText lit = dot.SceneObject.AddComponent<DdText>();
            lit.m_variableName = "upgrade_stage";
            lit.Format = v =>
            {
                dot.Colour = UIDataValue.ToInt32(v) >= stage ? ScreenKit.Accent : GarageKit.Secondary;
                return string.Empty;
            };
        }
    }

    /// <summary>
    /// Lays out one stat as title, value and increase on a line, with a bar 48 units below the top
    /// of that line. The value and bar come from separate variables, so the bar's scale is not
    /// worked out from the number shown.
    /// </summary>
    private static void StatRow(Transform details, string stat, string title, float y)
    {
        ScreenKit.Text(details, stat + "Title", title, 30, UiAnchor.TopLeft, new Vector2(30f, y), new Vector2(200f, 44f), TextAnchor.MiddleLeft);
        GarageKit.Bound(details, stat + "Value", stat + "_stat", v => UIDataValue.ToText(v), 30, UiAnchor.TopRight, new Vector2(-130f, y), new Vector2(130f, 44f),
            TextAnchor.MiddleRight, FontStyle.Bold);
        Label increase = GarageKit.Bound(details, stat + "Increase", stat + "_stat_inc", v => UIDataValue.ToText(v), 30, UiAnchor.TopRight,
            new Vector2(-30f, y), new Vector2(96f, 44f), TextAnchor.MiddleRight, FontStyle.Bold, ScreenKit.AccentText);
        DdText shown = increase.SceneObject.AddComponent<DdText>();
        shown.m_variableName = stat + "_stat_has_inc";
        shown.Format = v =>
        {
            increase.Colour = UIDataValue.ToBoolean(v) ? ScreenKit.AccentText : ScreenKit.Muted;
            // The increase label already has its text from the binding above. Handing back the
            // present text lets this second listener change the colour alone; an empty string
            // would wipe the number.
            return increase.Text;
        };
        Image track = ScreenKit.PanelAt(details, stat + "Track", UiAnchor.TopLeft, new Vector2(30f, y - 48f), new Vector2(590f, 14f), GarageKit.Cell);
        track.Sprite = ScreenKit.Rounded(7);
        Image bar = ScreenKit.PanelAt(track.Transform, "Bar", UiAnchor.Left, Vector2.Zero, new Vector2(0f, 14f), ScreenKit.Accent);
        bar.Sprite = ScreenKit.Rounded(7);
        DdText width = bar.SceneObject.AddComponent<DdText>();
        width.m_variableName = stat + "_stat_scale";
        width.Format = v =>
        {
            // A scale of 0.5 gives 295 of the track's 590 units, and values outside 0 to 1 are
            // clamped. The minimum of 14 equals the bar's height, so its rounded ends keep their
            // shape even at zero.
            bar.RectTransform.SizeDelta = new Vector2(Math.Max(14f, 590f * Math.Clamp(UIDataValue.ToSingle(v), 0f, 1f)), 14f);
            return string.Empty;
        };
    }

    /// <summary>
    /// Turns an id into a text key plus English words: "city_racer" gives the key
    /// "TEXT_Car_city_racer" and "City Racer".
    /// </summary>
    private static string CarName(string defId)
    {
        // No car id yet means no name, instead of a lookup of the bare "TEXT_Car_" prefix.
        if (defId.Length == 0) return string.Empty;
        string key = "TEXT_Car_" + defId;
        // The length check protects w[0], because an id with a doubled or trailing underscore
        // splits into empty pieces.
        string words = string.Join(' ', defId.Split('_').Select(w => w.Length == 0 ? w : char.ToUpperInvariant(w[0]) + w[1..]));
        return ScreenKit.Say(key, words);
    }
}
