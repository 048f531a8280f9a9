/*
 * Selects the dispatch step; Move and Up without a recorded Down reach no handler.
 */
namespace Tiltstone.Platform.Ui;

public enum PointerPhase { Down, Move, Up }
