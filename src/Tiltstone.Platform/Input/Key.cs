namespace Tiltstone.Platform.Input;

/// <summary>Keys the game listens to.</summary>
public enum Key { Escape, Enter, Space, Up, Down, Left, Right, W, A, S, D, Tab, Backspace }
