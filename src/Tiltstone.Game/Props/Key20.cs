using Tiltstone.Game.Audio;
using Tiltstone.Platform;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>
/// A coloured key of the pillar puzzle, laid out by a <see cref="KeyGenerator"/>. Its colour comes from
/// its name (red 1, blue 2, gold 3). Taking it adds that value to every pillar door and clears away the
/// whole batch of keys on the board, so the player carries one colour at a time.
/// </summary>
public sealed class Key20 : Component, IWiredProp
{
    public AudioClip clip = null!;

    private SceneObject[] doors = [];
    private List<DoorKey20> doorKeyScript = [];
    private SceneObject[] keys = [];
    private int value;
    private SoundManager? soundManagerScript;

    /// <summary>1 red, 2 blue, 3 gold, 0 when the name names no colour.</summary>
    public int Value => value;

    /// <summary>The colour a key name stands for; case-sensitive, red before blue before gold.</summary>
    public static int ValueOf(string name) =>
        name.Contains("red", StringComparison.Ordinal) ? 1
        : name.Contains("blue", StringComparison.Ordinal) ? 2
        : name.Contains("gold", StringComparison.Ordinal) ? 3
        : 0;

    private static string ColourName(int v) => v switch { 1 => "red", 2 => "blue", _ => "gold" };

    public void Wire()
    {
        doors = Runtime.FindAllWithTag(Tags.PillarsKey).ToArray();
        value = ValueOf(Object.Name);
        if (value == 0) PropWiring.Fault(this, "its name names no colour (red, blue or gold): it counts for no pillar");
        else if (new[] { "red", "blue", "gold" }.Count(c => Object.Name.Contains(c, StringComparison.Ordinal)) > 1)
            PropWiring.Fault(this, $"its name \"{Object.Name}\" names more than one colour; it counts as {ColourName(value)}");
        if (doors.Length == 0) PropWiring.Fault(this, "no pillar door in the scene (objects tagged \"PillarsKey\")");
        doorKeyScript = PropWiring.Parts<DoorKey20>(this, doors, "pillar door");
        keys = Runtime.FindAllWithTag(Tags.Key).ToArray();
        soundManagerScript = PropWiring.Sound(this);
    }

    protected override void OnSceneStart() => Wire();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player) return;
        foreach (var door in doorKeyScript) door.requiredKey += value;
        foreach (var key in keys) key.SetActive(false);
        PropWiring.Taken(this, soundManagerScript, clip); // in its own list already, unless its tag came after its start
    }
}
