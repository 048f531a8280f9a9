namespace Tiltstone.Platform.Ui;

/// <summary>The looks of a button: the painter picks colours and marks from these.</summary>
public enum ButtonLook { Normal, Hover, Pressed, Disabled, Selected }
