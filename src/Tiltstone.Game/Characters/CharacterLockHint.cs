using Tiltstone.Platform;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Characters;

/// <summary>Under a locked character's icon: where to free it. Shown each time the screen opens, while the character is still locked.</summary>
public sealed class CharacterLockHint : Component
{
    /// <summary>The character's name, which is also its availability key.</summary>
    public string character = "";

    protected override void OnEnabled()
    {
        var text = GetComponent<UiText>();
        if (text != null) text.Enabled = Prefs.GetInt(character, 0) == 0;
    }
}
