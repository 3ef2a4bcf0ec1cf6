using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>One sub-mesh to draw with one material at one pose: what renderers hand the backend each frame.</summary>
public readonly record struct DrawItem(
    Mesh Mesh,
    int SubMesh,
    Material Material,
    Matrix4x4 World,
    MaterialPropertyBlock? Block,
    int Layer,
    ShadowCasting Shadows,
    bool ReceiveShadows);
