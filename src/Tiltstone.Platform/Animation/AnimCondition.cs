/*
 * Tests one controller parameter; a transition is ready only when all its conditions hold.
 */
namespace Tiltstone.Platform.Animation;

public sealed class AnimCondition
{
    public string parameter = "";
    public ConditionMode mode = ConditionMode.If;
    public float threshold;
}
