using Tiltstone.Game.Audio;
using Tiltstone.Game.Level;
using Tiltstone.Game.Props;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Puzzles;

/// <summary>
/// One switch of the symbol sequence, standing for one symbol type. Each press is compared with the
/// symbol at the sequence position all switches share; a right one counts for the stage, a wrong one
/// fires this switch's trap. After the seventh press of a stage the switches ignore the character.
/// </summary>
[Requires(typeof(AnimationController))]
public sealed class SymbolSwitch : Component, IWiredProp
{
    /// <summary>Last position a press may be compared with (0-based).</summary>
    private const int LastPosition = SymbolGenerator.SequenceLength - 1;

    /// <summary>Every symbol switch of the level, usually this one too; a press moves them all on.</summary>
    [Requires(typeof(SymbolSwitch))]
    public SceneObject[] switches = [];
    /// <summary>Fired ("activated" trigger of its first controller) by a wrong press.</summary>
    public SceneObject? spikeTrap;
    public SymbolGenerator? symbolGeneratorScript;
    public int type;
    /// <summary>The sequence position the next press is compared with.</summary>
    public int switchCount;
    public AudioClip? clip;

    private List<SymbolSwitch> symbolSwitchList = new();
    private AnimationController? switchAnim;
    private bool isPressed;
    private SoundManager? soundManagerScript;

    public bool IsPressed => isPressed;

    protected override void OnSceneStart()
    {
        switchCount = 0;
        Wire();
    }

    public void Wire()
    {
        switchAnim = PropWiring.OwnAnim(this, ("pressed", ParameterKind.Bool));
        symbolSwitchList = PropWiring.Parts<SymbolSwitch>(this, switches, "switches");
        if (symbolGeneratorScript == null) PropWiring.Fault(this, "symbolGeneratorScript is not set: presses compare with nothing");
        if (spikeTrap == null) PropWiring.Fault(this, "spikeTrap is not set: a wrong press goes unpunished");
        else if (TrapAnim() is not { } trap) PropWiring.Fault(this, $"spikeTrap '{spikeTrap.Path}' has no animation controller");
        else PropWiring.Anim(this, trap.Object, "spikeTrap", orAncestor: false, ("activated", ParameterKind.Trigger));
        soundManagerScript = PropWiring.Sound(this);
    }

    private AnimationController? TrapAnim() => spikeTrap?.GetComponentInChildren<AnimationController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player || switchCount > LastPosition || isPressed) return;
        switchAnim?.SetBool("pressed", true);
        isPressed = true;
        PropWiring.Play(soundManagerScript, clip, 0);
        LevelFeedback.Show(this, LevelFeedback.Cue.Press);
        // With no symbol at this position (presses outnumber the symbols after a mistake) the press
        // only shows: it is neither compared nor counted, and the position stays.
        if (symbolGeneratorScript == null || switchCount >= symbolGeneratorScript.symbolsList.Count)
        {
            Runtime.Events.Emit("symbol-press", type, "extra");
            return;
        }
        CheckSymbol();
        foreach (var s in symbolSwitchList) s.switchCount++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (switchCount > LastPosition || !isPressed) return;
        switchAnim?.SetBool("pressed", false);
        isPressed = false;
    }

    /// <summary>Compares the symbol at the shared position with this switch's type.</summary>
    public void CheckSymbol()
    {
        var generator = symbolGeneratorScript!;
        var symbol = generator.symbolsList[switchCount].GetComponent<SymbolType>();
        if (symbol == null || symbol.type != type)
        {
            Runtime.Events.Emit("symbol-press", type, "wrong");
            TrapAnim()?.SetTrigger("activated");
            return;
        }
        Runtime.Events.Emit("symbol-press", type, "right");
        generator.symbolsCount++;
    }
}
