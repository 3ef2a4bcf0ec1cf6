/*
 * Names the end of the text's line where AlignToText places its object.
 */
namespace KV;

public partial class AlignToText
{
    public enum eAlignment
    {
        Left = 0,
        Right = 1,
    }
}
