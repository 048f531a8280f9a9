using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Characters;

/// <summary>
/// One preview character of the selection screen. Whenever it is shown it takes its stored skin colour,
/// becomes the stored choice, and tells the screen to take it up.
/// </summary>
public sealed class CharactersOn : Component
{
    public int characterNumber;
    /// <summary>Pictures of the colour buttons for this character, in colour-number order.</summary>
    public string[] colorsLayoutSprite = [];
    /// <summary>The character's skin colours; when empty, those of the character's own template.</summary>
    public Material[] materials = [];
    public CharactersPreview? charactersPreviewScript;

    protected override void OnEnabled()
    {
        charactersPreviewScript ??= Object.GetComponentInParent<CharactersPreview>();
        if (materials.Length == 0)
            materials = Object.GetComponentInChildren<CharacterSkinColor>(includeInactive: true)?.materials ?? [];
        var skin = Object.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        int s = Prefs.GetInt(PrefKeys.SkinColor(Object.Name), 0);
        if (skin != null && materials.Length > 0) skin.Material = materials[s >= 0 && s < materials.Length ? s : 0];
        Prefs.SetInt(PrefKeys.Character, characterNumber);
        if (charactersPreviewScript == null)
        {
            Runtime.Log.WarnOnce($"{Object.Path}: no CharactersPreview above this preview character");
            return;
        }
        charactersPreviewScript.SearchCharacters();
        charactersPreviewScript.ColorLayoutButton(colorsLayoutSprite);
    }
}
