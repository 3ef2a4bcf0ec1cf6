namespace KV;

/// <summary>
/// The 32-bit little-endian words of a PVR version 3 header, by index. The pixel format takes two
/// words (only the low one is read), so the words after it sit one further on; HEADER_SIZE is the count.
/// </summary>
public enum ePvrV3Header
{
    VERSION = 0,
    FLAGS = 1,
    PIXEL_FORMAT = 2,
    COLOUR_SPACE = 4,
    CHANNEL_TYPE = 5,
    HEIGHT = 6,
    WIDTH = 7,
    DEPTH = 8,
    NUM_SURFACES = 9,
    NUM_FACES = 10,
    NUM_MIPMAPS = 11,
    META_DATA_SIZE = 12,
    HEADER_SIZE = 13,
}
