/*
 * Marks how far a load has got: not begun, running or finished.
 */
namespace KV;

public partial class TextureManager
{
    public enum eLoadState
    {
        UNLOADED = 0,
        LOADING = 1,
        LOADED = 2,
    }
}
