using System.Globalization;
using System.Numerics;

/// <summary>The local position from a vector, a number (x and y) or text "x, y, z" (missing parts 0).</summary>
public class DD_SetLocalPosition : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value)
    {
        switch (value)
        {
            case Vector2 v2: Transform.LocalPosition = new Vector3(v2, 0f); return;
            case Vector3 v3: Transform.LocalPosition = v3; return;
            case float f: Transform.LocalPosition = new Vector3(f, f, 0f); return;
            case string text:
                if (TryParse(text, out Vector3 parsed)) Transform.LocalPosition = parsed;
                return;
            default:
                Debug.LogError("Unknown type passed to DD_SetLocalPosition " + UIDataValue.ToText(value), this);
                return;
        }
    }

    /// <summary>Comma-separated numbers into x, y and z; parts beyond the third are ignored; any unreadable part fails the whole.</summary>
    public static bool TryParse(string text, out Vector3 position)
    {
        position = Vector3.Zero;
        string[] parts = text.Split(',');
        for (int i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float coordinate)) return false;
            if (i < 3) position[i] = coordinate;
        }
        return true;
    }
}
