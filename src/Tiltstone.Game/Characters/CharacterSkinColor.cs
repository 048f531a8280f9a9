using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Characters;

/// <summary>The skin colours of one character, in colour-number order; the spawn point paints the character with one of them.</summary>
public sealed class CharacterSkinColor : Component
{
    public Material[] materials = [];
}
