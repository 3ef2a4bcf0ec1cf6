/*
 * Turns floats and vectors into three-decimal text and offers three log channels, each behind its
 * own switch. A channel whose switch is on passes its message unchanged to Debug.Log; otherwise
 * the message is dropped.
 */
using System.Globalization;
using System.Numerics;

namespace KV;

/// <summary>Number and vector text for log lines, in the device's culture.</summary>
public static class DebugUtils
{
    // Per-developer log switches; all off in every build.
    public static readonly bool g_logServer;
    public static readonly bool g_logNetwork;
    public static readonly bool g_logFlow;

    /// <summary>
    /// A culture with a decimal comma prints 1.5 as 1,500, so the text is for reading and not for
    /// parsing back.
    /// </summary>
    public static string Print(float value) => string.Format(CultureInfo.CurrentCulture, "{0:0.000}", value);

    public static string Print(double value) => string.Format(CultureInfo.CurrentCulture, "{0:0.000}", value);

    public static string Print(Vector2 v) => string.Format(CultureInfo.CurrentCulture, "{0:0.000}, {1:0.000}", v.X, v.Y);

    public static string Print(Vector3 v) => string.Format(CultureInfo.CurrentCulture, "{0:0.000}, {1:0.000}, {2:0.000}", v.X, v.Y, v.Z);

    /// <summary>
    /// The caller has already built the message by the time the switch is tested.
    /// </summary>
    public static void LogServer(string message)
    {
        if (g_logServer)
        {
            Debug.Log(message);
        }
    }

    public static void LogNetwork(string message)
    {
        if (g_logNetwork)
        {
            Debug.Log(message);
        }
    }

    public static void LogFlow(string message)
    {
        if (g_logFlow)
        {
            Debug.Log(message);
        }
    }
}
