/*
 * Maps a key to a value along straight lines between key frames, and a value back to a key.
 * Serialise passes the frame array through the serialiser, with the nested class's Read and Write
 * as element converters. Both lookups answer from the last frame once the input reaches it;
 * otherwise they scan upward for a segment and interpolate. Nothing here sorts the frames, so the
 * data must supply rising keys, and rising values for the inverse lookup.
 */
namespace KV;

/// <summary>A piecewise-linear graph over key frames in rising key order.</summary>
public sealed class LinearKeyValueGraph
{
    public sealed class LinearGraphKeyFrame
    {
        public float m_key;
        public float m_value;

        public LinearGraphKeyFrame()
        {
        }

        public LinearGraphKeyFrame(float key, float value)
        {
            m_key = key;
            m_value = value;
        }

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("key", ref m_key);
            serialiser.Serialise("val", ref m_value);
        }

        public static object? Read(object? ht)
        {
            var frame = new LinearGraphKeyFrame(0f, 0f);
            // A ht that is not a string-keyed dictionary reaches the reader as null.
            frame.Serialise(new DictReader(ht as Dictionary<string, object?>));
            return frame;
        }

        public static object? Write(object? level)
        {
            var writer = new DictWriter();
            ((LinearGraphKeyFrame)level!).Serialise(writer);
            return writer.GetHashtable();
        }
    }

    public LinearGraphKeyFrame[] m_keyFrames = Array.Empty<LinearGraphKeyFrame>();

    public void Serialise(string id, DictSerialiser serialiser)
    {
        // A null result becomes an empty array, so the length check below can run.
        m_keyFrames = serialiser.SerialiseArray(id, m_keyFrames, LinearGraphKeyFrame.Read, LinearGraphKeyFrame.Write) ?? Array.Empty<LinearGraphKeyFrame>();
        if (m_keyFrames.Length < 2)
        {
            Assert.Test(false, "Not enough key frames " + id + " = " + m_keyFrames.Length);
        }
    }

    /// <summary>The value at a key; below the first frame the first segment is extrapolated.</summary>
    public float Evaluate(float key)
    {
        LinearGraphKeyFrame last = LastFrame();
        if (key >= last.m_key)
        {
            return last.m_value;
        }
        int upper = 1;
        // Stopping at the last index keeps upper valid. With frames (0,0), (10,100), (20,300), key
        // 15 stops at upper 2, t is 0.5 and the result is 200.
        while (upper < m_keyFrames.Length - 1 && m_keyFrames[upper].m_key < key)
        {
            upper++;
        }
        LinearGraphKeyFrame hi = SecondFrameAt(upper);
        LinearGraphKeyFrame lo = m_keyFrames[upper - 1];
        // Two frames sharing a key would divide by zero; t = 1 picks the upper one's value.
        float t = hi.m_key == lo.m_key ? 1f : (key - lo.m_key) / (hi.m_key - lo.m_key);
        return lo.m_value + t * (hi.m_value - lo.m_value);
    }

    /// <summary>The whole key at which the rising values reach <paramref name="value"/>.</summary>
    public float CalculateKey(float value)
    {
        LinearGraphKeyFrame last = LastFrame();
        if (value >= last.m_value)
        {
            return last.m_key;
        }
        int upper = 1;
        while (upper < m_keyFrames.Length - 1 && m_keyFrames[upper].m_value < value)
        {
            upper++;
        }
        LinearGraphKeyFrame hi = SecondFrameAt(upper);
        LinearGraphKeyFrame lo = m_keyFrames[upper - 1];
        float key = lo.m_key + (value - lo.m_value) / (hi.m_value - lo.m_value) * (hi.m_key - lo.m_key);
        // Truncation drops the fraction towards zero: in the frames (0,0), (10,100), (20,300),
        // value 150 gives 12.5, returned as 12.
        return MathF.Truncate(key);
    }

    public float GetMaxKey() => LastFrame().m_key;

    private LinearGraphKeyFrame LastFrame() => m_keyFrames.Length > 0
        ? m_keyFrames[^1]
        : throw new InvalidOperationException("LinearKeyValueGraph: the graph has no key frames");

    /// <summary>
    /// Throws only for a single-frame graph, where upper starts at 1, past the end.
    /// </summary>
    private LinearGraphKeyFrame SecondFrameAt(int index) => index < m_keyFrames.Length
        ? m_keyFrames[index]
        : throw new InvalidOperationException("LinearKeyValueGraph: the graph needs at least two key frames");
}
