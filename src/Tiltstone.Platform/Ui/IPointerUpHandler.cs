/*
 * Receives the release where the press landed, before any button click runs.
 */
namespace Tiltstone.Platform.Ui;

public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
