using System.Numerics;
using System.Reflection;

namespace Tiltstone.Platform.Animation;

/// <summary>Calls a public method of a component on the object when the clip passes a time.</summary>
public sealed class AnimEvent
{
    public float time;
    public string component = "";
    public string method = "";
    public int argument;
}
