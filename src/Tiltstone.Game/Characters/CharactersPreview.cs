using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Characters;

/// <summary>
/// The character selection screen: a row of character icons (locked until the character is freed), a large
/// preview of the selected character with its title and description, and a row of skin colour buttons.
/// Every pick is stored at once; inside a level the level's character is replaced or repainted at once.
/// </summary>
public sealed class CharactersPreview : Component
{
    /// <summary>The preview character objects, in character-number order; exactly one is active.</summary>
    public SceneObject[] characters = [];
    public UiButton[] colorsLayoutButtons = [];
    public UiButton[] charactersIconButtons = [];
    /// <summary>Per character: the picture of a locked icon button.</summary>
    public string[] squareLocks = [];
    /// <summary>Per character: the picture of an available icon button.</summary>
    public string[] charactersIcon = [];
    public SceneObject[] charactersTitle = [];
    public SceneObject[] charactersText = [];

    private SceneObject? characterPreview;
    private CharactersOn? charactersOnScript;
    private int random;
    private AnimationController? anim;
    private SpawnPoint? spawnPointScript;
    private SceneObject? previousCharacter;

    /// <summary>The character shown in the preview, or null before the screen has opened.</summary>
    public SceneObject? Previewed => characterPreview;
    /// <summary>The last reaction drawn by a tap on the preview.</summary>
    public int LastReaction => random;

    protected override void OnEnabled()
    {
        if (characters.Length == 0) { Runtime.Log.WarnOnce($"{Object.Path}: CharactersPreview has no characters"); return; }
        characters[Selected(Prefs.GetInt(PrefKeys.Character, 0), characters.Length)].SetActive(true);
        UnlockCharacters();
        SearchCharacters();
        // Known only from here on: on the first opening in a level the level's character stays where it is.
        if (Runtime.ActiveScene != 0) spawnPointScript = FindObject("SpawnPoint")?.GetComponent<SpawnPoint>();
    }

    /// <summary>Dedadi is always free; every other character's icon is its picture once freed, a lock before.</summary>
    public void UnlockCharacters()
    {
        Prefs.SetInt("Dedadi", 1);
        for (int i = 0; i < characters.Length && i < charactersIconButtons.Length; i++)
        {
            var image = charactersIconButtons[i].GetComponent<UiImage>();
            if (image == null) continue;
            bool free = Prefs.GetInt(characters[i].Name, 0) != 0;
            var pictures = free ? charactersIcon : squareLocks;
            if (i < pictures.Length) image.picture = pictures[i];
            // A picture that ignores touches cannot be pressed: a locked character cannot be picked.
            image.receivesTouches = free;
        }
    }

    /// <summary>Takes up the active preview character: its own icon cannot be pressed, its title and text show.</summary>
    public void SearchCharacters()
    {
        characterPreview = Runtime.FindWithTag(Tags.Preview);
        if (characterPreview == null) return;
        anim = characterPreview.GetComponentInChildren<AnimationController>();
        charactersOnScript = characterPreview.GetComponent<CharactersOn>();
        int number = charactersOnScript?.characterNumber ?? -1;
        for (int i = 0; i < charactersIconButtons.Length; i++) charactersIconButtons[i].interactable = i != number;
        for (int i = 0; i < charactersTitle.Length; i++) charactersTitle[i].SetActive(i == number);
        for (int i = 0; i < charactersText.Length; i++) charactersText[i].SetActive(i == number);
        previousCharacter = characterPreview;
        InstantiateOnLevel();
    }

    /// <summary>In a level, the level's character is replaced by the stored selection.</summary>
    public void InstantiateOnLevel()
    {
        if (LevelSpawnPoint() is { } spawn) spawn.InstantiateCharacter();
    }

    public void ColorLayoutButton(string[] sprites)
    {
        for (int i = 0; i < colorsLayoutButtons.Length && i < sprites.Length; i++)
        {
            var image = colorsLayoutButtons[i].GetComponent<UiImage>();
            if (image != null) image.picture = sprites[i];
        }
    }

    /// <summary>A character icon: shows that character instead of the one shown last.</summary>
    public void ActivatePreview(int button)
    {
        if (button < 0 || button >= characters.Length) return;
        // The icon of a character not yet freed is locked; a keyboard press reaches it too, so check here.
        if (Prefs.GetInt(characters[button].Name, 0) == 0) return;
        previousCharacter?.SetActive(false);
        characters[button].SetActive(true);
    }

    /// <summary>A skin colour button: repaints the preview and, in a level, the level's character.</summary>
    public void ChangeColor(int button)
    {
        if (characterPreview == null || charactersOnScript == null) return;
        var materials = charactersOnScript.materials;
        if (button < 0 || button >= materials.Length) return;
        var skin = characterPreview.GetComponentInChildren<Platform.Rendering.SkinnedMeshRenderer>(includeInactive: true);
        if (skin != null) skin.Material = materials[button];
        Prefs.SetInt(PrefKeys.SkinColor(characterPreview.Name), button);
        LevelSpawnPoint()?.ChangeSkinColor();
    }

    /// <summary>A tap on the preview: one of five reactions, only while the character is idle.</summary>
    public void PlayRandomAnimation()
    {
        if (anim == null) return;
        if (anim.CurrentStateName is not ("idle_1" or "idle_2")) return;
        random = Random.Range(0, 5);
        anim.SetTrigger("touched");
        anim.SetInteger("touchedRandom", random);
    }

    /// <summary>Closing the screen in a level makes the level's components take up the chosen character.</summary>
    public void EndCharacterSelection()
    {
        if (Runtime.ActiveScene == 0) return;
        var spawn = LevelSpawnPoint();
        if (spawn == null) { Runtime.Log.WarnOnce("character selection closed in a level it was not opened in; nothing to update"); return; }
        spawn.PlayerUpdate();
    }

    // A spawn point whose level has been unloaded counts as not set.
    private SpawnPoint? LevelSpawnPoint() =>
        spawnPointScript != null && !spawnPointScript.Object.IsRemoved && !spawnPointScript.Object.RemovalPending ? spawnPointScript : null;

    private static int Selected(int stored, int count) => stored >= 0 && stored < count ? stored : 0;
}
