using System.Numerics;

namespace Tiltstone.Platform.Animation;

public sealed class AnimKey
{
    /// <summary>Seconds from the clip's start.</summary>
    public float time;
    public Vector3 value;
}
