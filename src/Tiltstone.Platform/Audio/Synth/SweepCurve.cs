/*
 * Sets how RenderNote glides a voice's pitch.
 */
namespace Tiltstone.Platform.Audio.Synth;

/// <summary>
/// Exponential needs both end frequencies above zero, else it runs linear.
/// </summary>
public enum SweepCurve { Exponential, Linear }
