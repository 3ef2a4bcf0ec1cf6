namespace KV;

public static partial class TextureUtils
{
    /// <summary>One slice of a threaded scale: target rows from <see cref="m_start"/> up to, not including, <see cref="m_end"/>.</summary>
    public sealed class ThreadData
    {
        public int m_start;
        public int m_end;

        public ThreadData(int start, int end)
        {
            m_start = start;
            m_end = end;
        }
    }
}
