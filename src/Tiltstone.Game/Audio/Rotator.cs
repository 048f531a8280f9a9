using System.Numerics;
using Tiltstone.Platform;

namespace Tiltstone.Game.Audio;

/// <summary>Keeps a decorative object spinning: 15, 30 and 45 degrees per second of game time about its x, y and z axes.</summary>
public sealed class Rotator : Component
{
    private static readonly Vector3 DegreesPerSecond = new(15f, 30f, 45f);

    protected override void OnFrame() => Object.Rotate(DegreesPerSecond * Time.DeltaTime);
}
