using System.Text;

namespace Kerbside.Engine;

/// <summary>A packaged resource file: its path, name, bytes and (UTF-8) text.</summary>
public sealed class ResourceFile
{
    private string? m_text;

    internal ResourceFile(string path, byte[] bytes)
    {
        Path = path;
        Bytes = bytes;
    }

    /// <summary>The resource path, '/'-separated, with extension.</summary>
    public string Path { get; }

    /// <summary>The file name without folder or extension.</summary>
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);

    public byte[] Bytes { get; }

    public long Size => Bytes.LongLength;

    /// <summary>The content as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => m_text ??= new UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');

    public override string ToString() => Path;
}
