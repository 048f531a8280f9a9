using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Characters;

/// <summary>
/// Creates the selected character, in its selected skin colour, as its own child. It does so as soon as
/// the level's objects exist, so every later look-up of the tag "Player" finds the spawned character.
/// </summary>
public sealed class SpawnPoint : Component
{
    public ObjectTemplate[] characters = [];

    private ObjectTemplate characterToInstantiate = null!;
    private SceneObject newCharacter = null!;

    protected override void OnCreate() => InstantiateCharacter();

    /// <summary>Replaces whatever the spawn point holds by a new copy of the selected character.</summary>
    public void InstantiateCharacter()
    {
        characterToInstantiate = characters[Selected(Prefs.GetInt(PrefKeys.Character, 0), characters.Length)];
        // The old copy goes at the end of the frame; until then both carry the player's tag.
        foreach (var child in Object.Children) Runtime.Remove(child);
        newCharacter = Runtime.InstantiateAsChild(characterToInstantiate, Object);
        // Name-based keys and dialogues work on the copy.
        newCharacter.Name = characterToInstantiate.Name;
        ChangeSkinColor();
    }

    /// <summary>Repaints the current character in its stored skin colour.</summary>
    public void ChangeSkinColor()
    {
        var materials = newCharacter.GetComponent<CharacterSkinColor>()!.materials;
        int c = Selected(Prefs.GetInt(PrefKeys.SkinColor(newCharacter.Name), 0), materials.Length);
        newCharacter.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!.Material = materials[c];
    }

    /// <summary>Makes the level's components take up the current character.</summary>
    public void PlayerUpdate()
    {
        // Dialogue triggers take up its name; the sticky grounds, attractors and quicksands its body.
        foreach (var c in Runtime.FindComponents<IFollowsPlayer>()) c.PlayerChanged();
    }

    /// <summary>
    /// A stored number outside the list (a hand-edited preferences file) would make every level fail to
    /// load; the first entry stands in for it, and the stored value is left as it is.
    /// </summary>
    private static int Selected(int stored, int count) => stored >= 0 && stored < count ? stored : 0;
}
