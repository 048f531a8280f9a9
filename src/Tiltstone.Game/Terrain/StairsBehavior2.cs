namespace Tiltstone.Game.Terrain;

/// <summary>A short flight: the arrival speed is kept for 1 s only.</summary>
public sealed class StairsBehavior2 : StairsBehavior
{
    protected override float ResetTime => 1f;
}
