using Engine.Graphics3D;

namespace Velmora.character;

/// <summary>What the character installer made that the rest of a run (and its tests) look at.</summary>
public sealed class CharacterScene
{
    public const string PackageAddress = "files/animations/velmora_animations.pkg";

    public required CharacterLibrary Library { get; init; }
    public required View3D View { get; init; }
    public required Scene3D Scene { get; init; }
    public required Environment Environment { get; init; }
    public required MouseOrbitImproved Orbit { get; init; }
    public required PictureCache Pictures { get; init; }
    public required FashionLists Lists { get; init; }
}
