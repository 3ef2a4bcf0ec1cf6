using Kerbside.Engine;

namespace Brelwyn.CharacterCustomization;

/// <summary>The piece objects made for one worn outfit.</summary>
public sealed class OutfitInstantiated
{
    public List<SceneObject> piecesList = new();
}
