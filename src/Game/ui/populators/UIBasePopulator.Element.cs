using System.Numerics;
using Kerbside.Engine.Ui;

public abstract partial class UIBasePopulator
{
    /// <summary>One element position: its data, whether a real item shows it, and the rectangle holding its place.</summary>
    public sealed class Element
    {
        public int m_index;
        public object? m_data;
        public bool m_showing;
        public RectTransform? m_rect;
        /// <summary>Lower-left and upper-right of the place in the populator's local space, measured after layout.</summary>
        public Vector3 m_localMin;
        public Vector3 m_localMax;
    }
}
