namespace Tiltstone.Platform.Animation;

public sealed class AnimParameter
{
    public string name = "";
    public ParameterKind kind = ParameterKind.Bool;
    /// <summary>Starting value (bools: non-zero is true).</summary>
    public float value;
}
