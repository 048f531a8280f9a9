/*
 * Lists the oscillator shapes a Voice can select, Sine by default.
 */
namespace Tiltstone.Platform.Audio.Synth;

public enum Wave { Sine, Square, Saw, Triangle, Noise }
