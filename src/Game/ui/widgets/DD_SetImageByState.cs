using Kerbside.Engine.Ui;

/// <summary>The sprite of the image on its object by state (or, on a raw image, the sprite's texture).</summary>
public partial class DD_SetImageByState : UIDataDictionaryListener
{
    public StateSprite[] m_states = [];
    public Sprite? m_defaultSprite;

    public override void OnVariableUpdated(object? value)
    {
        Sprite? sprite = m_defaultSprite;
        if (value is not null)
        {
            string state = DataWidgetUtils.StateOf(value);
            foreach (StateSprite entry in m_states)
            {
                if (DataWidgetUtils.IsState(entry.m_state, state))
                {
                    sprite = entry.m_sprite;
                    break;
                }
            }
        }
        Image? image = GetComponent<Image>();
        if (image is not null)
        {
            image.Sprite = sprite;
            return;
        }
        // A raw image without a chosen sprite keeps what it shows rather than turning plain white.
        RawImage? raw = GetComponent<RawImage>();
        if (raw is not null && sprite is not null) raw.Texture = sprite.Texture;
    }
}
