using System.Globalization;
using Tiltstone.Platform;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Level;

/// <summary>Once the whole game is completed, shows a five-digit code, drawn the first time and kept.</summary>
public sealed class CodeText : Component
{
    protected override void OnEnabled()
    {
        if (Prefs.GetInt(PrefKeys.GameComplete, 0) != 1) return;
        var label = Object.GetComponentInChildren<UiText>()!;
        int code = Prefs.GetInt(PrefKeys.Code, 0);
        if (code == 0)
        {
            code = (int)Random.Range(10000f, 99999f);
            Prefs.SetInt(PrefKeys.Code, code);
        }
        label.text = code.ToString(CultureInfo.InvariantCulture);
    }
}
