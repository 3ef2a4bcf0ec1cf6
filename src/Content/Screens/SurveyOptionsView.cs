/*
 * Makes a fixed set of option buttons once and then refreshes them each frame from a data
 * dictionary. Build creates the buttons, hides their ticks and keeps the dictionary; until then
 * OnFrame has nothing to read and returns. OnFrame matches buttons to the rows of "option_data" by
 * position, and a click hands the button's own dictionary, with the index last written there, to
 * the message.
 */
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Screens;

/// <summary>
/// A survey's options as buttons in two columns, each with a check box before its text that shows a tick when the
/// option is chosen; each carries its row's "index", and a chosen one is lit.
/// </summary>
public sealed class SurveyOptionsView : Component
{
    /// <summary>
    /// Rows past the sixth get no button, since OnFrame walks the buttons and not the rows.
    /// </summary>
    private const int k_options = 6;

    private const float k_box = 34f;

    private readonly List<(Button Button, UIDataDictionary Row, Label Text, Image Tick)> m_options = new();
    private UIDataDictionary? m_dd;

    public void Build(RectTransform parent, UIDataDictionary dd, InboxItem message)
    {
        m_dd = dd;
        for (int i = 0; i < k_options; i++)
        {
            int column = i % 2;
            int line = i / 2;
            var button = ScreenParts.Button(parent.Transform, "Option" + i, "", UiAnchor.TopLeft,
                new Vector2(column * 390f, -line * 70f), new Vector2(370f, 60f), () => { }, ScreenParts.Secondary);
            // Declared inside the loop, so each click listener captures its own button's
            // dictionary.
            UIDataDictionary row = button.SceneObject.AddComponent<UIDataDictionary>();
            button.OnClick.AddListener(() => message.OptionClicked(row));
            Label text = ScreenParts.Caption(button);
            text.FontSize = 24;
            text.FontStyle = FontStyle.Normal;
            text.Alignment = TextAnchor.MiddleLeft;
            // The text starts after the box, and keeps the same margin on the right.
            text.RectTransform.Stretch(left: 18f + k_box + 14f, right: 18f);
            Glyph(button, "Box", AppIcons.CheckBox());
            Image tick = Glyph(button, "Tick", AppIcons.Tick());
            tick.SceneObject.SetActive(false);
            m_options.Add((button, row, text, tick));
        }
    }

    /// <summary>
    /// Box and tick share one place and size, so the tick, created second, lies over the box.
    /// </summary>
    private static Image Glyph(Button button, string name, Sprite sprite)
    {
        Image glyph = UiObjects.Create<Image>(name, button.Transform);
        glyph.RectTransform.Place(UiAnchor.Left, new Vector2(18f, 0f), new Vector2(k_box, k_box));
        glyph.Sprite = sprite;
        glyph.Colour = ScreenKit.White;
        glyph.RaycastTarget = false;
        return glyph;
    }

    protected override void OnFrame()
    {
        if (!m_dd.IsAlive()) return;
        // A missing variable or one of another type counts as no rows, which hides the buttons.
        var rows = m_dd.GetVariable("option_data", null) as List<Dictionary<string, object?>> ?? [];
        for (int i = 0; i < m_options.Count; i++)
        {
            var option = m_options[i];
            bool used = i < rows.Count;
            if (option.Button.SceneObject.ActiveSelf != used) option.Button.SceneObject.SetActive(used);
            if (!used) continue;
            // A row with no index, or a null one, uses its position: the third row gets 2.
            option.Row.SetVariable("index", rows[i].GetValueOrDefault("index") ?? i, false);
            bool selected = UIDataValue.ToBoolean(rows[i].GetValueOrDefault("selected"));
            option.Text.Text = UIDataValue.ToText(rows[i].GetValueOrDefault("text"));
            if (option.Tick.SceneObject.ActiveSelf != selected) option.Tick.SceneObject.SetActive(selected);
            option.Button.TargetGraphic!.Colour = selected ? ScreenKit.Accent : ScreenParts.Secondary;
        }
    }
}
