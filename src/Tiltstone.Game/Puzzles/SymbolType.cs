using Tiltstone.Platform;

namespace Tiltstone.Game.Puzzles;

/// <summary>Names the kind of a symbol of the sequence puzzle; a symbol switch accepts the symbols of its own type.</summary>
public sealed class SymbolType : Component
{
    public int type;
}
