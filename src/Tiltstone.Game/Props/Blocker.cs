namespace Tiltstone.Game.Props;

/// <summary>A gate counted by explosive waves and water switches.</summary>
public sealed class Blocker : Gate;
