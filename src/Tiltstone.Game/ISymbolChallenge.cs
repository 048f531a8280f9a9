namespace Tiltstone.Game;

/// <summary>A memory challenge that begins when play begins (the level code starts it without knowing the puzzle).</summary>
public interface ISymbolChallenge
{
    /// <summary>Shows the first symbol at once, even if another is on display.</summary>
    void StartChallenge();
}
