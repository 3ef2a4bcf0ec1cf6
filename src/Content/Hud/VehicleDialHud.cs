using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Hud;

/// <summary>
/// The layer "VehicleHUD": the rev counter at the bottom centre. A dark dial with the rev range as a faint arc, the
/// gear-up window in red and the boost window in green on it, the needle, the speed in mph and the gear.
/// </summary>
public static class VehicleDialHud
{
    public const string LayerName = "VehicleHUD";

    private const float k_size = 340f;

    public static FECanvasLayer Build(Transform screen)
    {
        FECanvasLayer layer = ScreenKit.Layer(LayerName, screen);
        SceneObject o = layer.SceneObject;
        o.AddComponent<UIDataDictionary>();
        VehicleHUD hud = o.AddComponent<VehicleHUD>();

        Image dial = UiObjects.Create<Image>("Dial", layer.Transform);
        dial.RectTransform.Place(UiAnchor.Bottom, new Vector2(0f, 30f), new Vector2(k_size, k_size));
        dial.Sprite = HudKit.Disc;
        dial.Colour = new Colour(0.04f, 0.05f, 0.08f, 0.82f);
        dial.RaycastTarget = false;
        // On foot there is no car to show: the dial goes with the gear's text.
        DD_DisableIfEqualsState onFoot = dial.SceneObject.AddComponent<DD_DisableIfEqualsState>();
        onFoot.m_variableName = "gear";
        onFoot.m_states.Add("");
        Transform face = dial.Transform;

        // The rev range, revs 0 to 1: a faint arc from the lower left over the top to the lower right.
        Image range = Arc(face, "Range", 0.09f, new Colour(1f, 1f, 1f, 0.16f), k_size - 36f);
        range.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, VehicleHUD.DialAngle(VehicleHUD.DialFraction(0f)));
        range.FillAmount = VehicleHUD.DialFraction(1f) - VehicleHUD.DialFraction(0f);
        hud.m_redGearChangeImage = Arc(face, "Gear Up Window", 0.09f, ScreenKit.Warning, k_size - 36f);
        hud.m_greenGearChangeImage = Arc(face, "Boost Window", 0.13f, HudKit.Go, k_size - 30f);

        // The needle turns about the dial's centre; at rest it points straight down, the dial's zero.
        RectTransform needle = UiObjects.Create("Needle", face);
        needle.Place(UiAnchor.Centre, Vector2.Zero, new Vector2(10f, 10f));
        Image bar = UiObjects.Create<Image>("Bar", needle.Transform);
        bar.RectTransform.Place(UiAnchor.Centre.WithPivot(new Vector2(0.5f, 1f)), new Vector2(0f, -34f), new Vector2(8f, 118f));
        bar.Sprite = ScreenKit.Rounded(4);
        bar.Type = ImageType.Sliced;
        bar.Colour = ScreenKit.Accent;
        bar.RaycastTarget = false;
        hud.m_needle = needle.SceneObject;

        Label speed = ScreenKit.Text(face, "Speed", "", 92, UiAnchor.Centre, new Vector2(0f, 18f), new Vector2(260f, 110f), style: FontStyle.Bold);
        HudKit.Bind(speed, "speed");
        ScreenKit.Text(face, "Unit", ScreenKit.Say("TEXT_Hud_Mph", "MPH"), 26, UiAnchor.Centre, new Vector2(0f, -44f), new Vector2(200f, 36f),
            colour: ScreenKit.Muted);
        Image gearBox = ScreenKit.PanelAt(face, "Gear Box", UiAnchor.Centre, new Vector2(0f, -108f), new Vector2(84f, 70f),
            new Colour(1f, 1f, 1f, 0.12f));
        Label gear = ScreenKit.Text(gearBox.Transform, "Gear", "", 48, UiAnchor.Centre, Vector2.Zero, new Vector2(84f, 70f), style: FontStyle.Bold);
        HudKit.Bind(gear, "gear");
        return layer;
    }

    private static Image Arc(Transform face, string name, float band, Colour colour, float size)
    {
        Image arc = UiObjects.Create<Image>(name, face);
        arc.RectTransform.Place(UiAnchor.Centre, Vector2.Zero, new Vector2(size, size));
        arc.Sprite = HudKit.Ring(band);
        arc.Type = ImageType.Filled;
        arc.FillMethod = FillMethod.Radial360;
        arc.FillOriginIndex = FillOrigin.Bottom;
        arc.FillClockwise = true;
        arc.FillAmount = 0f;
        arc.Colour = colour;
        arc.RaycastTarget = false;
        return arc;
    }
}
