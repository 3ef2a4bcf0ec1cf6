// Draws the pictures the local backend's image server hands out (server/LocalServer/Data/Images).
// Run from the repository root: dotnet run tools/MakeServerImages.cs
// Everything is drawn here, in code: flat shapes and gradients in the game's style.
using System.IO.Compression;

// Resolved against the current directory, so a run from elsewhere creates the tree there instead.
string root = Path.Combine("server", "LocalServer", "Data", "Images");

Write("mail/welcome", 256, 128, Welcome);
Write("mail/season_start", 256, 128, SeasonStart);
Write("offers/starter_pack", 128, 128, StarterPack);
Console.WriteLine("images written under " + root);

// A dusk skyline over the ring road, a hatchback in the foreground.
static (int, int, int) Welcome(int x, int y, int w, int h)
{
    float t = y / (float)h;
    // The factor 1.4 makes Mix reach its second colour at about y = 91, just above the road that
    // starts at 96.
    var sky = Mix((255, 170, 90), (90, 70, 150), t * 1.4f);
    if (Dist(x, y, 190, 34) < 16) sky = (255, 226, 150);
    int[] tops = [62, 48, 70, 40, 56, 30, 66, 52, 44, 60, 36, 58];
    int block = x / 22;
    // Since y grows downwards, a smaller top means a taller building. At width 256, x / 22 runs
    // from 0 to 11, one block for each of the twelve heights.
    if (y > tops[block % tops.Length] && y < 96)
    {
        sky = block % 2 == 0 ? (52, 48, 92) : (64, 58, 108);
        // Lit pixels sit in two columns of every six and two rows of every eight; the modulo 5
        // test leaves some of them dark.
        if ((x % 22) % 6 is 2 or 3 && y % 8 is 3 or 4 && (x * 7 + y * 3) % 5 != 0) sky = (255, 214, 120);
    }
    if (y >= 96) sky = y is 110 or 111 && x % 24 < 12 ? (240, 236, 220) : (58, 60, 70);
    // The car: body, cabin, glass, wheels, tail light.
    if (y >= 90 && y < 104 && x >= 40 && x < 110) sky = (220, 50, 48);
    // The two sums slant the sides: row 80 spans x 65 to 89, and from row 87 the full 58 to 95 is
    // filled.
    if (y >= 80 && y < 90 && x >= 58 && x < 96 && x - 58 + (y - 80) > 6 && 96 - x + (y - 80) > 6) sky = (150, 200, 230);
    if (y >= 99 && y < 103 && x >= 40 && x < 44) sky = (255, 236, 140);
    if (Dist(x, y, 58, 104) < 7 || Dist(x, y, 94, 104) < 7) sky = Dist(x, y, 58, 104) < 3 || Dist(x, y, 94, 104) < 3 ? (190, 190, 200) : (24, 24, 28);
    return sky;
}

// A chequered banner across a sunny sky: the new season.
static (int, int, int) SeasonStart(int x, int y, int w, int h)
{
    var c = Mix((110, 190, 255), (200, 235, 255), y / (float)h);
    if (y >= 40 && y < 88)
    {
        int wave = (int)(6 * MathF.Sin(x / 18f));
        // The wave can bring yy down to about -6, but integer division truncates towards zero, so
        // those pixels stay in cell row 0.
        int yy = y - 40 + wave;
        c = ((x / 16) + (yy / 16)) % 2 == 0 ? (30, 30, 34) : (245, 245, 240);
    }
    if (y >= 108) c = (70, 170, 90);
    return c;
}

// A parcel with a ribbon: the starter offer.
static (int, int, int) StarterPack(int x, int y, int w, int h)
{
    var c = Mix((40, 120, 200), (20, 60, 140), Dist(x, y, 64, 64) / 90f);
    bool box = x >= 28 && x < 100 && y >= 44 && y < 108;
    bool lid = x >= 22 && x < 106 && y >= 34 && y < 48;
    if (box) c = (250, 196, 60);
    if (lid) c = (255, 214, 90);
    if ((box || lid) && (Math.Abs(x - 64) < 6 || (box && Math.Abs(y - 76) < 5))) c = (220, 50, 60);
    // Each loop of the bow is a ring: inside radius 10 of its centre, but more than 4 away from
    // both centres.
    if (y < 34 && y > 14 && (Dist(x, y, 54, 26) < 10 || Dist(x, y, 74, 26) < 10) && Dist(x, y, 54, 26) > 4 && Dist(x, y, 74, 26) > 4) c = (220, 50, 60);
    return c;
}

static float Dist(int x, int y, int cx, int cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

static (int, int, int) Mix((int R, int G, int B) a, (int R, int G, int B) b, float t)
{
    // StarterPack relies on this clamp: its corner pixel (0, 0) is about 90.5 from the centre,
    // which gives a t slightly above 1.
    t = Math.Clamp(t, 0f, 1f);
    return ((int)(a.R + (b.R - a.R) * t), (int)(a.G + (b.G - a.G) * t), (int)(a.B + (b.B - a.B) * t));
}

// Encodes a PNG by hand: pixel is called once per position, row by row from the top, and the
// result is compressed and wrapped in chunks. A slash in name becomes a subfolder.
void Write(string name, int w, int h, Func<int, int, int, int, (int, int, int)> pixel)
{
    var raw = new MemoryStream();
    for (int y = 0; y < h; y++)
    {
        // PNG expects a filter byte before every row, and 0 means unfiltered. A 128 by 128 picture
        // thus takes 128 * (1 + 384) = 49280 raw bytes.
        raw.WriteByte(0);
        for (int x = 0; x < w; x++)
        {
            var (r, g, b) = pixel(x, y, w, h);
            raw.WriteByte((byte)r); raw.WriteByte((byte)g); raw.WriteByte((byte)b);
        }
    }
    var png = new MemoryStream();
    png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
    var ihdr = new byte[13];
    BigEndian(ihdr, 0, (uint)w); BigEndian(ihdr, 4, (uint)h);
    ihdr[8] = 8; ihdr[9] = 2; // 8-bit RGB
    Chunk(png, "IHDR", ihdr);
    var packed = new MemoryStream();
    // Disposing the ZLibStream writes its final data and checksum, so this must finish before
    // packed is read below.
    using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);
    Chunk(png, "IDAT", packed.ToArray());
    Chunk(png, "IEND", []);
    string path = Path.Combine(root, name + ".png");
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, png.ToArray());
}

// The length field counts only data, while the checksum covers the type and data but not the
// length. IEND therefore has length 0 and a checksum over its four letters.
static void Chunk(Stream s, string type, byte[] data)
{
    var head = new byte[8];
    BigEndian(head, 0, (uint)data.Length);
    for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
    s.Write(head);
    s.Write(data);
    var crcInput = head[4..].Concat(data).ToArray();
    var crc = new byte[4];
    BigEndian(crc, 0, Crc(crcInput));
    s.Write(crc);
}

// Most significant byte first, as PNG requires: 256 is stored as 0, 0, 1, 0.
static void BigEndian(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

// Bitwise CRC-32 as PNG uses it, starting from all ones and inverted at the end; an empty array
// gives 0.
static uint Crc(byte[] data)
{
    uint c = 0xFFFFFFFF;
    foreach (byte d in data)
    {
        c ^= d;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
    }
    return ~c;
}
