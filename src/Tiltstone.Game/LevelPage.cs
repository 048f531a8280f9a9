namespace Tiltstone.Game;

/// <summary>A page of the main menu's level choice: the world's levels FirstLevel to LastLevel, both included.</summary>
public sealed record LevelPage(int FirstLevel, int LastLevel)
{
    public int Count => LastLevel - FirstLevel + 1;
}
