using System.Numerics;
using Tiltstone.Game.Audio;
using Tiltstone.Game.Characters;
using Tiltstone.Platform;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Level;

/// <summary>
/// What the player sees and hears when an attempt ends, and a burst for props to call. A trap's death
/// crushes the creature with a burst and a thud while the tilt is frozen; a fall off the board whistles
/// down; at the exit the light swells and swallows the creature with a chime. Nothing here changes
/// how or when the attempt ends: the game manager does that.
/// </summary>
public sealed class LevelFeedback : Component
{
    /// <summary>A burst effect (splash kind) that is moved to where each burst happens.</summary>
    public ParticleEffect burst = null!;
    public AudioClip deathClip = null!;
    public AudioClip fallClip = null!;
    public AudioClip exitClip = null!;
    /// <summary>Colours of a death's burst, and of the exit's.</summary>
    public Color deathColor = Color.Parse("#e8e2d0");
    public Color deathColor2 = Color.Parse("#9a8f80");
    public Color exitColor = Color.Parse("#fff2a0");
    public Color exitColor2 = Color.Parse("#f5b84a");
    /// <summary>Depth below its start, world units, at which a falling creature is lost.</summary>
    public float fallDepth = 2.5f;
    /// <summary>Seconds the exit takes to swallow the creature.</summary>
    public float swallowTime = 0.5f;

    /// <summary>Effect source the sounds use: the third, which a death's reload does not stop.</summary>
    private const int Source = 3;

    private GameManager gameManagerScript = null!;
    private SoundManager? soundManagerScript;
    private Component? tilt;
    private SceneObject? player;
    private CreatureLook? creature;
    private Light? exitLight;
    private SceneObject? exitObject;
    private float startY, exitLightStart, endTime;
    private Vector3 lastPosition;
    private bool played, crushed, fell, swallowed, dead, exitSeen;

    /// <summary>The feedback of the loaded level, if it has one.</summary>
    public static LevelFeedback? Of(Component asking) => asking.FindComponent<LevelFeedback>();

    /// <summary>What a prop did, for the burst it earns.</summary>
    public enum Cue
    {
        /// <summary>A key taken: a gold sparkle where it was.</summary>
        Key,
        /// <summary>A plate pressed: a puff of dust.</summary>
        Press,
        /// <summary>A door, gate or fence starting to open: dust along its foot.</summary>
        Open,
        /// <summary>A fire lit: a shower of embers.</summary>
        Light,
    }

    /// <summary>The burst for what a prop just did, at its object; nothing in a scene without level feedback.</summary>
    public static void Show(Component prop, Cue cue)
    {
        var fb = Of(prop);
        if (fb == null) return;
        var at = prop.Object.Position;
        switch (cue)
        {
            case Cue.Key: fb.Burst(at + new Vector3(0, 0.25f, 0), Color.Parse("#fff4b0"), Color.Parse("#f0b030"), 36, 0.07f, 2f); break;
            case Cue.Press: fb.Burst(at + new Vector3(0, 0.05f, 0), Color.Parse("#c8c0b0a0"), Color.Parse("#8a8275"), 18, 0.06f, 0.9f); break;
            case Cue.Open: fb.Burst(at + new Vector3(0, 0.05f, 0), Color.Parse("#b8ad98b0"), Color.Parse("#6e6657"), 40, 0.09f, 1.3f); break;
            case Cue.Light: fb.Burst(at + new Vector3(0, 0.5f, 0), Color.Parse("#ffe080"), Color.Parse("#ff6a20"), 30, 0.05f, 2.2f); break;
        }
    }

    protected override void OnSceneStart()
    {
        gameManagerScript = RequireWithTag<GameManager>(Tags.GameManager);
        soundManagerScript = FindWithTag(Tags.SoundManager)?.GetComponent<SoundManager>();
        tilt = FindObject("Environment")?.GetComponent<Input.Accelerometer>();
        if (FindComponent<Exit>() is { } exit)
        {
            exitObject = exit.Object;
            exitLight = exit.Object.GetComponentInChildren<Light>();
            exitLightStart = exitLight?.intensity ?? 0f;
        }
    }

    /// <summary>Throws a burst of particles at a place, in two colours: a key taken, a plate pressed.</summary>
    public void Burst(Vector3 at, Color color, Color color2, int count = 24, float size = 0.07f, float speed = 1.6f)
    {
        if (burst == null) return;
        burst.Object.Position = at;
        burst.color = color;
        burst.color2 = color2;
        burst.rate = count;
        burst.size = size;
        burst.speed = speed;
        burst.Play();
    }

    protected override void OnFrame()
    {
        if (player == null)
        {
            player = FindWithTag(Tags.Player);
            if (player == null) return;
            creature = player.GetComponent<CreatureLook>();
            startY = player.Position.Y;
        }
        if (player.ActiveInHierarchy) lastPosition = player.Position;
        if (tilt != null && tilt.Enabled) played = true;
        var gm = gameManagerScript;

        // A frame after the game manager saw the exit, as the heads-up display does.
        if (gm.playerAtExit && !swallowed && !exitSeen) exitSeen = true;
        else if (exitSeen && !swallowed)
        {
            swallowed = true;
            Play(exitClip);
            Burst((exitObject?.Position ?? lastPosition) + new Vector3(0, 0.3f, 0), exitColor, exitColor2, 40, 0.08f, 2.2f);
        }
        if (swallowed)
        {
            endTime += Time.DeltaTime;
            float t = Math.Clamp(endTime / Math.Max(0.01f, swallowTime), 0f, 1f);
            creature?.Shrink(1f - t * t);
            if (exitLight != null) exitLight.intensity = exitLightStart * (1f + 3f * t);



            return;
        }

        // A frozen tilt before any end means a trap, quicksand or an explosion has the creature.
        if (played && !crushed && tilt != null && !tilt.Enabled && !gm.playerDead && player.ActiveInHierarchy)
        {
            crushed = true;
            Play(deathClip);
            Burst(lastPosition, deathColor, deathColor2, 30, 0.07f, 1.8f);
        }
        if (crushed)
        {
            endTime += Time.DeltaTime;
            creature?.Crush(Math.Min(1f, endTime / 0.15f));
        }
        if (!fell && !crushed && lastPosition.Y < startY - fallDepth)
        {
            fell = true;
            Play(fallClip);
        }
        if (gm.playerDead && !dead)
        {
            dead = true;
            if (!crushed && !fell) Play(deathClip);
            if (!fell) Burst(lastPosition, deathColor, deathColor2, 30, 0.07f, 1.8f);
        }
    }

    private void Play(AudioClip? clip)
    {
        if (clip != null && soundManagerScript != null) soundManagerScript.PlaySingle(clip, Source);
    }
}
