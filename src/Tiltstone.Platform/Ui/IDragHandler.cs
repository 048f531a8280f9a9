/*
 * Receives moves of a held pointer, even outside the element it pressed.
 */
namespace Tiltstone.Platform.Ui;

public interface IDragHandler { void OnDrag(PointerEvent e); }
