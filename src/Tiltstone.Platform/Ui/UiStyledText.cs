using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Ui;

/// <summary>A text label with simple markup: &lt;b&gt;…&lt;/b&gt; and &lt;color=#rrggbb&gt;…&lt;/color&gt;.</summary>
public sealed class UiStyledText : UiText
{
    public Color outline = Color.Clear;
}
