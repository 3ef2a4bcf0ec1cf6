using System.Numerics;

namespace KV.CameraManager;

public partial class DampenedLookAt
{
    /// <summary>A screen region in fractions: x from the left edge, y as the aiming maths counts it.</summary>
    public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
    {
        public float XMin => X;

        public float YMin => Y;

        public float XMax => X + Width;

        public float YMax => Y + Height;

        public Vector2 Centre => new(X + Width / 2f, Y + Height / 2f);

        public static ScreenRect FromEdges(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
    }
}
