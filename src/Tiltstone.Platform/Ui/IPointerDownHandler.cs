/*
 * Receives a press on the hit object or its nearest handling ancestor.
 */
namespace Tiltstone.Platform.Ui;

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
