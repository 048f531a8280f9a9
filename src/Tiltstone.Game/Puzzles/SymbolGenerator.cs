using System.Collections;
using Tiltstone.Game.Props;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;

namespace Tiltstone.Game.Puzzles;

/// <summary>
/// The symbol sequence: shows one random symbol at a time over its pool, each stage one symbol longer;
/// after each the player repeats the whole sequence on the symbol switches. Seven symbols repeated without
/// a mistake open the platforms and the cage, lower the spikes in the way and wake the ending trigger.
/// </summary>
public sealed class SymbolGenerator : Component, IWiredProp, ISymbolChallenge
{
    /// <summary>Symbols a stage must reach before the ending.</summary>
    public const int SequenceLength = 7;
    /// <summary>Seconds a symbol stays on display.</summary>
    public const float ShowSeconds = 4.25f;
    /// <summary>Frames a new symbol may wait for the one on display before giving up.</summary>
    private const int MaxWaitFrames = 5000;
    private const float EndingStepSeconds = 2f;

    /// <summary>Trigger "activated" at each symbol and at the ending; bool "over" at the ending.</summary>
    public AnimationController? poolAnim;
    public AnimationController? cageAnim;
    public AnimationController? platformAnim;
    public AnimationController? miniPlatformAnim;
    [Requires(typeof(SymbolSwitch))]
    public SceneObject[] switches = [];
    /// <summary>Inverse spike traps in the way, lowered by the ending.</summary>
    public SceneObject[] spikeTraps = [];
    /// <summary>Symbol templates, each with a <see cref="SymbolType"/>.</summary>
    public ObjectTemplate[] symbols = [];
    /// <summary>The sequence so far, in order of appearance (shown copies are deactivated, not removed).</summary>
    public List<SceneObject> symbolsList = new();
    public SceneObject? endingTrigger;
    /// <summary>Right presses made in the current stage.</summary>
    public int symbolsCount;

    private List<SymbolSwitch> symbolSwitchList = new();
    private List<InverseSpikeTrap> inverseSpikeTrapsList = new();
    private bool isReady;

    /// <summary>No symbol is on display: the next may be shown.</summary>
    public bool IsReady => isReady;

    protected override void OnSceneStart()
    {
        symbolsList = new List<SceneObject>();
        Wire();
    }

    public void Wire()
    {
        symbolSwitchList = PropWiring.Parts<SymbolSwitch>(this, switches, "switches");
        inverseSpikeTrapsList = PropWiring.Parts<InverseSpikeTrap>(this, spikeTraps, "spikeTraps", inChildren: true);
        if (symbols.Length == 0) PropWiring.Fault(this, "symbols is empty: there is nothing to show");
        for (int i = 0; i < symbols.Length; i++)
            if (symbols[i] == null) PropWiring.Fault(this, $"symbols[{i}] is not set");
        if (endingTrigger == null) PropWiring.Fault(this, "endingTrigger is not set: solving the sequence ends nothing");
        Controller(poolAnim, "poolAnim", ("activated", ParameterKind.Trigger), ("over", ParameterKind.Bool));
        Controller(cageAnim, "cageAnim", ("open", ParameterKind.Bool));
        Controller(platformAnim, "platformAnim", ("open", ParameterKind.Bool));
        Controller(miniPlatformAnim, "miniPlatformAnim", ("open", ParameterKind.Bool));
    }

    private void Controller(AnimationController? anim, string field, params (string, ParameterKind)[] parameters)
    {
        if (anim == null) PropWiring.Fault(this, $"{field} is not set");
        else PropWiring.Anim(this, anim.Object, field, orAncestor: false, parameters);
    }

    public void StartChallenge()
    {
        isReady = true;
        StartRoutine(InstantiateSymbol());
    }

    /// <summary>Shows the next symbol as soon as none is on display, for <see cref="ShowSeconds"/>.</summary>
    public IEnumerator InstantiateSymbol()
    {
        int waited = 0;
        while (!isReady)
        {
            yield return Wait.EndOfFrame;
            if (++waited > MaxWaitFrames - 1) yield break;
        }
        poolAnim?.SetTrigger("activated");
        if (symbols.Length == 0) yield break;
        var symbol = Runtime.InstantiateAsChild(symbols[Random.Range(0, symbols.Length)], Object);
        symbolsList.Add(symbol);
        isReady = false;
        Runtime.Events.Emit("symbol", symbolsList.Count, symbol.GetComponent<SymbolType>()?.type);
        yield return Wait.Seconds(ShowSeconds);
        symbol.SetActive(false);
        isReady = true;
    }

    protected override void OnFrame()
    {
        if (symbolsCount == 0 || symbolsCount != symbolsList.Count) return;
        if (symbolsCount < SequenceLength)
        {
            // The stage is repeated: the next one, a symbol longer.
            symbolsCount = 0;
            foreach (var s in symbolSwitchList) s.switchCount = 0;
            StartRoutine(InstantiateSymbol());
            return;
        }
        // Stays true until the ending deactivates this object, so every frame until then counts the traps
        // again; they go down the first time their count is reached and stay down.
        StartRoutine(EndingAnim());
        foreach (var trap in inverseSpikeTrapsList) trap.requiredSwitch++;
    }

    private IEnumerator EndingAnim()
    {
        poolAnim?.SetTrigger("activated");
        poolAnim?.SetBool("over", true);
        yield return Wait.Seconds(EndingStepSeconds);
        platformAnim?.SetBool("open", true);
        miniPlatformAnim?.SetBool("open", true);
        yield return Wait.Seconds(EndingStepSeconds);
        cageAnim?.SetBool("open", true);
        endingTrigger?.SetActive(true);
        if (Object.ActiveSelf) Runtime.Events.Emit("symbols-complete");
        Object.SetActive(false);
    }
}
