/*
 * Puts an image on the object's Image or, when it has none, on its RawImage. The Image path
 * finishes within the update, through LoadSprite and a shared cache. The RawImage path may hand
 * the name to TextureManager, whose callback ends in SetTexture if its request number is still
 * current. Both paths fall back to the default image and finish in ShowFound, which drives the
 * optional object and the graphic's visibility.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

/// <summary>
/// Shows the image its variable names (or holds): a sprite from the packaged resources on a sprite image, or a
/// named image on a raw image. Names go through the named-image check first. Requests are numbered, so an
/// answer that arrives after a newer request never replaces the newer image.
/// </summary>
public class DD_SetUIImage : UIDataDictionaryListener
{
    public string m_pathPrefix = string.Empty;
    public SceneObject? m_disableIfNotFound;
    public bool m_hideImageIfNotFound;
    public Sprite? m_defaultImage;

    /// <summary>
    /// Shared by all these widgets and keyed by full path, case-sensitively. A null entry records a
    /// failed load, so that path is not tried again.
    /// </summary>
    private static readonly RunLocal<Dictionary<string, Sprite?>> g_sprites = new(() => new Dictionary<string, Sprite?>(StringComparer.Ordinal));

    private int m_request;

    public override void OnVariableUpdated(object? value)
    {
        // Counted before the empty check, so clearing the variable also outdates a load still
        // pending.
        int request = ++m_request;
        if (value is null || value is string { Length: 0 })
        {
            // The old picture stays assigned here; it is only hidden, and only where these two
            // settings ask for it.
            if (m_disableIfNotFound.IsAlive()) m_disableIfNotFound.SetActive(false);
            if (m_hideImageIfNotFound) SetImageEnabled(false);
            return;
        }
        if (GetComponent<Image>() is { } image)
        {
            image.Sprite = null;
            // A value that is already a Sprite skips both the prefix and the name check.
            Sprite? sprite = value as Sprite ?? LoadSprite(m_pathPrefix + UIDataValue.ToText(value));
            sprite ??= m_defaultImage;
            image.Sprite = sprite;
            // The ratio comes from the whole texture: 512 by 256 gives 2.
            if (sprite is not null && GetComponent<AspectRatioFitter>() is { } fitter) fitter.AspectRatio = (float)sprite.Texture.Width / sprite.Texture.Height;
            // The default image counts as found, so the graphic is hidden only when there is no
            // default either.
            ShowFound(sprite is not null);
            return;
        }
        if (GetComponent<RawImage>() is null) return;
        switch (value)
        {
            case UiTexture texture:
                SetTexture(texture.Name, texture);
                return;
            // A sprite value is not shown on a raw image; the null texture brings up the default's
            // texture, or nothing.
            case Sprite:
                SetTexture(string.Empty, null);
                return;
        }
        string path = m_pathPrefix + UIDataValue.ToText(value);
        TextureManager? textures = TextureManager.Instance;
        if (textures is null)
        {
            SetTexture(path, IsAllowed(path) ? LoadTexture(path) : null);
            return;
        }
        // Slashes are unified and the folder prefix cut before the check, so the name checked is
        // exactly the name passed to Load.
        string name = path.Replace('\\', '/');
        if (name.StartsWith(TextureManager.k_resourceFolder, StringComparison.Ordinal)) name = name[TextureManager.k_resourceFolder.Length..];
        if (!IsAllowed(name))
        {
            SetTexture(name, null);
            return;
        }
        textures.Load(name, (loadedName, texture) =>
        {
            // If request 1 answers after request 2 was made, 1 no longer equals m_request and the
            // answer is dropped.
            if (request == m_request) SetTexture(loadedName, texture is null ? null : UiTexture.Of(texture));
        });
    }

    /// <summary>The answer to an image request: shows the image, or the default's texture, or nothing.</summary>
    public void SetTexture(string name, UiTexture? texture)
    {
        // A load can answer after the widget is gone, so both checks must come before any
        // component is touched.
        if (IsDestroyed)
        {
            Debug.LogError("Null this in DD_SetUIImage callback");
            return;
        }
        if (!SceneObject.IsAlive())
        {
            Debug.LogError("Null gameObject in DD_SetUIImage callback");
            return;
        }
        UiTexture? shown = texture ?? m_defaultImage?.Texture;
        if (GetComponent<RawImage>() is { } raw) raw.Texture = shown;
        if (shown is not null && GetComponent<AspectRatioFitter>() is { } fitter) fitter.AspectRatio = (float)shown.Width / shown.Height;
        ShowFound(shown is not null);
    }

    /// <summary>Enables or disables the sprite image, or without one the raw image.</summary>
    public void SetImageEnabled(bool enabled)
    {
        Graphic? graphic = (Graphic?)GetComponent<Image>() ?? GetComponent<RawImage>();
        if (graphic is not null) graphic.Enabled = enabled;
    }

    private void ShowFound(bool found)
    {
        // Set in both directions, so a later success shows again what an earlier failure hid.
        if (m_disableIfNotFound.IsAlive()) m_disableIfNotFound.SetActive(found);
        if (m_hideImageIfNotFound) SetImageEnabled(found);
    }

    private bool IsAllowed(string path)
    {
        if (TextureManager.IsValidImageName(path)) return true;
        Debug.LogError("DD_SetUIImage: refused the image name " + path + " on " + Name, this);
        return false;
    }

    private Sprite? LoadSprite(string path)
    {
        // A refused name is not cached, so it is logged at every attempt.
        if (!IsAllowed(path)) return null;
        Dictionary<string, Sprite?> sprites = g_sprites.Value;
        if (sprites.TryGetValue(path, out Sprite? known)) return known;
        UiTexture? texture = LoadTexture(path);
        Sprite? sprite = texture is null ? null : new Sprite(texture.Name, texture);
        sprites[path] = sprite;
        return sprite;
    }

    /// <summary>
    /// Existence is tested with and without the .png ending, but the path is loaded as given.
    /// </summary>
    private static UiTexture? LoadTexture(string path) => Resources.Exists(path + ".png") || Resources.Exists(path) ? UiTexture.Load(path) : null;
}
