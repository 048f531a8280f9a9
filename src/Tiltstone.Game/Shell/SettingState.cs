using Tiltstone.Game.Audio;
using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Shell;

/// <summary>
/// The lamp on a settings toggle: lit while what the toggle switches is on, so the player sees the
/// state without pressing it. Needs no words, so it reads the same in every language.
/// </summary>
public sealed class SettingState : Component
{
    /// <summary>"light" (the board under its own light) or "sound" (not muted).</summary>
    public string setting = "";
    public Color onColor = Color.Parse("#ffd666");
    public Color offColor = Color.Parse("#3b3f4a");

    public bool IsOn() => setting switch
    {
        "light" => FindComponent<Interface>()?.BoardLightOn == true,
        "sound" => FindWithTag(Tags.SoundManager)?.GetComponent<SoundManager>() is { Muted: false },
        _ => false,
    };

    protected override void OnLateFrame()
    {
        if (GetComponent<UiImage>() is { } lamp) lamp.color = IsOn() ? onColor : offColor;
    }
}
