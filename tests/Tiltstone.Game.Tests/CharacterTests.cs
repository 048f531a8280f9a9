using System.Numerics;
using Tiltstone.Game.Characters;
using Tiltstone.Game.Dialogues;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform;

namespace Tiltstone.Game.Tests;

/// <summary>Remembers which character the tag "Player" found when the scene started.</summary>
internal sealed class PlayerProbe : Component
{
    public string? seen;
    protected override void OnSceneStart() => seen = FindWithTag("Player")?.Name;
}

public class CharacterTests
{
    private static readonly string[] Names = ["Ana", "Bo", "Cid", "Dov"];
    private static readonly Vector3 SpawnAt = new(2, 0, -1);
    private static readonly Vector3 TemplateOffset = new(0, 0.3f, 0);

    /// <summary>A character template as the game has them: tagged "Player", a body, a skin renderer and four skin colours.</summary>
    private static CodeTemplate Character(string name) => new(name, r =>
    {
        var obj = r.CreateObject(name + "Template");
        obj.Tag = "Player";
        obj.Position = TemplateOffset;
        obj.AddComponent(new MeshShape { shape = "sphere", color = Color.White });
        obj.AddComponent<SkinnedMeshRenderer>();
        obj.AddComponent<RigidBody>().isKinematic = true; // stays where it was put
        obj.AddComponent<SphereCollider>();
        obj.AddComponent(new CharacterSkinColor
        {
            materials = Enumerable.Range(0, 4).Select(i => new Material { name = $"{name}{i}", color = new Color(i / 4f, 0.5f, 0.5f) }).ToArray(),
        });
        return obj;
    });

    private static (LevelRun Run, SpawnPoint Spawn, PlayerProbe Probe) Level(Action<Preferences>? prefs = null)
    {
        SpawnPoint spawn = null!;
        PlayerProbe probe = null!;
        var run = LevelRun.Start(4, r =>
        {
            probe = r.CreateObject("Probe").AddComponent<PlayerProbe>();
            var obj = r.CreateObject("SpawnPoint");
            obj.Position = SpawnAt;
            spawn = (SpawnPoint)obj.AddComponent(new SpawnPoint { characters = Names.Select(Character).ToArray() });
        }, prefs);
        return (run, spawn!, probe);
    }

    private static SceneObject Only(SpawnPoint spawn) => Assert.Single(spawn.Object.Children, c => !c.RemovalPending);

    private static string Skin(SceneObject character) => character.GetComponent<SkinnedMeshRenderer>()!.Material!.name;

    [Theory]
    [InlineData(null, null, 0, "Ana", "Ana0")]          // nothing stored: the first character in its first colour
    [InlineData(2, 3, 2, "Cid", "Cid3")]
    [InlineData(1, 3, 0, "Bo", "Bo0")]                  // another character's colour does not count
    [InlineData(9, null, null, "Ana", "Ana0")]          // outside the list: the first one stands in
    [InlineData(-1, null, null, "Ana", "Ana0")]
    [InlineData(3, 4, 3, "Dov", "Dov0")]
    public void TheSpawnPointCreatesTheStoredCharacterInItsStoredColour(int? character, int? colour, int? colourOf, string name, string skin)
    {
        var (run, spawn, probe) = Level(p =>
        {
            if (character is int c) p.SetInt("Character", c);
            if (colour is int s) p.SetInt("SkinColor" + Names[colourOf ?? 0], s);
        });

        var player = Only(spawn);
        Assert.Equal(name, player.Name);
        Assert.Equal("Player", player.Tag);
        Assert.Equal(skin, Skin(player));
        Assert.Equal(player.GetComponent<SkinnedMeshRenderer>()!.Material!.color, player.GetComponent<MeshShape>()!.color);
        // Created before anything started, so the first look-up of the player finds it.
        Assert.Equal(name, probe.seen);
        // At the template's own place, relative to the spawn point.
        Assert.Equal(SpawnAt + TemplateOffset, player.Position);
        // A stored number outside its list is left as it is.
        if (character is int stored) Assert.Equal(stored, run.Rt.Prefs.GetInt("Character", 0));
    }

    [Fact]
    public void ChoosingAnotherCharacterInALevel_KeepsEachCharactersOwnColour()
    {
        var (run, spawn, _) = Level();
        var prefs = run.Rt.Prefs;

        prefs.SetInt("Character", 3);
        spawn.InstantiateCharacter();
        prefs.SetInt("SkinColorDov", 2);
        spawn.ChangeSkinColor();
        // Until the end of the frame the old and the new character are both there.
        Assert.Equal(2, run.Rt.FindAllWithTag("Player").Count);
        run.Frames(1);
        Assert.Equal("Dov2", Skin(Only(spawn)));

        prefs.SetInt("Character", 1);
        spawn.InstantiateCharacter();
        run.Frames(1);
        Assert.Equal("Bo0", Skin(Only(spawn)));

        prefs.SetInt("Character", 3);
        spawn.InstantiateCharacter();
        run.Frames(1);
        Assert.Equal("Dov2", Skin(Only(spawn)));
        Assert.Equal("Dov", Assert.Single(run.Rt.FindAllWithTag("Player")).Name);
    }

    [Fact]
    public void TwoReplacementsInOneFrame_LeaveOneCharacter()
    {
        var (run, spawn, _) = Level();
        run.Rt.Prefs.SetInt("Character", 1);
        spawn.InstantiateCharacter();
        run.Rt.Prefs.SetInt("Character", 2);
        spawn.InstantiateCharacter();
        run.Frames(1);

        Assert.Equal("Cid", Only(spawn).Name);
        Assert.Equal("Cid", Assert.Single(run.Rt.FindAllWithTag("Player")).Name);
    }

    [Fact]
    public void PlayerUpdate_NamesTheDialoguesAfterTheNewCharacter()
    {
        SpawnPoint spawn = null!;
        DialogueTrigger during = null!;
        var run = LevelRun.Start(4, r =>
        {
            // The shell's own stand-in character goes, so that the spawned one is the only player.
            r.Remove(r.FindWithTag("Player")!);
            spawn = (SpawnPoint)r.CreateObject("SpawnPoint").AddComponent(new SpawnPoint { characters = Names.Select(Character).ToArray() });
            during = (DialogueTrigger)r.CreateObject("Talk").AddComponent(new DialogueTrigger { dialogue = new Dialogue { name = "", type = 1, sentencesEnglish = ["Hi."] } });
        }, shell: true);
        Assert.Equal("Ana", during.dialogue.name);

        run.Rt.Prefs.SetInt("Character", 2);
        spawn.InstantiateCharacter();
        run.Frames(1);
        spawn.PlayerUpdate();

        Assert.Equal("Cid", during.dialogue.name);
    }
}
