/*
 * Decides which setter may write a parameter; entering a transition clears its Trigger conditions.
 */
namespace Tiltstone.Platform.Animation;

public enum ParameterKind { Bool, Int, Float, Trigger }
