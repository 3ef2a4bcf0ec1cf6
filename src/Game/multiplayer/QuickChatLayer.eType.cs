/*
 * Selects the panel's page; the member's name itself becomes the "type" variable.
 */
namespace KV;

public partial class QuickChatLayer
{
    public enum eType
    {
        TEXT = 0,
        EMOJI = 1,
    }
}
