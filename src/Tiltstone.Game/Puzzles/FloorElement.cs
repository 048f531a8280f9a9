using System.Collections;
using System.Numerics;
using Tiltstone.Game.Props;
using Tiltstone.Platform;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Puzzles;

/// <summary>
/// One tile of the floor colour puzzle. Its colour is the name of the colour copy it carries (a copy of
/// one of its colour templates); its partner is the tile among its candidates turned exactly as it is.
/// Rolling onto it, coming from another tile, gives it a new colour; matching its partner counts once
/// towards the manager's tally.
/// </summary>
public sealed class FloorElement : Component, IWiredProp
{
    /// <summary>Quaternion dot product above which two tiles count as turned alike.</summary>
    private const float SameRotation = 0.999999f;

    /// <summary>Draws after which a colour change gives up: templates that all share one name never differ.</summary>
    private const int MaxDraws = 64;

    /// <summary>The colour templates; at least two with different names.</summary>
    public List<ObjectTemplate> floorElements = [];
    /// <summary>The tiles that can be this one's partner (not this tile itself).</summary>
    public List<SceneObject> floorElementsMatches = [];
    /// <summary>The current partner: the last candidate turned as this tile is.</summary>
    public SceneObject? floorElementMatch;
    public FloorElementManager floorElementManagerScript = null!;
    /// <summary>The puzzle is over: the tile ignores the character.</summary>
    public bool hasEnded;
    private SceneObject? clone;
    /// <summary>The colour before the change under way; equal to <see cref="currentColor"/> between changes.</summary>
    public string initialColor = "";
    public string currentColor = "";
    /// <summary>The partner's colour, as last read.</summary>
    public string matchColor = "";
    private bool match;
    private bool changing;

    /// <summary>The colour this tile shows now.</summary>
    public string Color => clone?.Name ?? "";

    /// <summary>Counted as matching in the manager's tally.</summary>
    public bool IsCounted => match;

    /// <summary>A colour change waits for the character standing on the tile.</summary>
    public bool IsChanging => changing;

    public void Wire()
    {
        if (floorElementManagerScript == null) PropWiring.Fault(this, "floorElementManagerScript is not set: its matches count for nothing");
        if (floorElements.Count < 2) PropWiring.Fault(this, "floorElements needs two colour templates or more");
        if (floorElementsMatches.Count == 0) PropWiring.Fault(this, "floorElementsMatches is empty: the tile has no partner");
    }

    protected override void OnCreate()
    {
        // Made at creation, so that every tile has a colour before any reads its partner's.
        if (floorElements.Count > 0) clone = MakeCopy();
    }

    protected override void OnSceneStart()
    {
        Wire();
        initialColor = currentColor = Color;
        FindMatch();
    }

    /// <summary>Takes the last candidate turned as this tile is as the partner, and reads the partner's colour.</summary>
    public void FindMatch()
    {
        var mine = Object.Rotation;
        for (int i = floorElementsMatches.Count - 1; i >= 0; i--)
        {
            var other = floorElementsMatches[i];
            if (other != null && Quaternion.Dot(other.Rotation, mine) > SameRotation)
            {
                floorElementMatch = other;
                break;
            }
        }
        if (floorElementMatch != null) matchColor = ColourOf(floorElementMatch);
    }

    /// <summary>A tile's colour as its partner sees it: the name of the first mesh on it or its active descendants.</summary>
    public static string ColourOf(SceneObject tile) => tile.GetComponentInChildren<MeshShape>()?.Object.Name ?? "";

    protected override void OnFrame()
    {
        FindMatch();
        var manager = floorElementManagerScript;
        if (manager == null) return;
        if (Color == matchColor)
        {
            if (!match)
            {
                manager.requiredTrigger++;
                match = true;
            }
        }
        else if (match)
        {
            manager.requiredTrigger--;
            match = false;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player || hasEnded || floorElementManagerScript == null) return;
        // Rolling back onto the tile stepped on last changes nothing: the step has to come from another tile.
        if (floorElementManagerScript.previousFloorElement != Object)
        {
            floorElementManagerScript.previousFloorElement = Object;
            changing = true;
        }
        else changing = false;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Object.Tag != Tags.Player || hasEnded) return;
        if (changing)
        {
            int draws = 0;
            do
            {
                DropCopy();
                clone = MakeCopy();
                currentColor = Color;
            }
            while (currentColor == initialColor && ++draws < MaxDraws);
            if (currentColor == initialColor) PropWiring.Fault(this, "every colour template has the same name: the tile cannot change colour");
        }
        initialColor = Color;
        changing = false;
    }

    /// <summary>A new deal for this tile: turned to <paramref name="angle"/> (Euler degrees) with a random colour, then a second to settle. Run on the manager.</summary>
    public IEnumerator ChangeColor(Vector3 angle)
    {
        DropCopy();
        Object.LocalEulerAngles = angle;
        clone = MakeCopy();
        initialColor = currentColor = Color;
        yield return Wait.Seconds(1f);
        // Matches seen while settling are dropped; every tile counts afresh from the next frame.
        match = false;
        if (floorElementManagerScript != null)
        {
            floorElementManagerScript.endRound = false;
            floorElementManagerScript.requiredTrigger = 0;
        }
    }

    private SceneObject MakeCopy()
    {
        var template = floorElements[Random.Range(0, floorElements.Count)];
        return Runtime.InstantiateAsChild(template, Object);
    }

    private void DropCopy()
    {
        if (clone == null) return;
        // Hidden at once: its removal waits for the end of the frame, and the partner must not read it meanwhile.
        clone.SetActive(false);
        Runtime.Remove(clone);
        clone = null;
    }
}
