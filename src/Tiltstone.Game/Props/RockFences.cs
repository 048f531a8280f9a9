namespace Tiltstone.Game.Props;

/// <summary>A gate counted by desert switches, pillar doors and braziers.</summary>
public sealed class RockFences : Gate;
