/*
 * Tells where a routine stands; Complete and Stopped are final.
 */
namespace Tiltstone.Platform;

public enum RoutineState { Waiting, Running, Complete, Stopped }
