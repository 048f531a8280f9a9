using System.Globalization;
using Tiltstone.Platform;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Level;

/// <summary>
/// The heads-up display of a level: the world and level number, the time since play began and the best
/// time, and the keys taken. At the exit it records the time as the level's best when it beats it and
/// raises the "Level complete" banner, which stays up over the fade and into the next level.
/// </summary>
public sealed class LevelHud : Component
{
    public UiText levelLabel = null!;
    public UiText timeLabel = null!;
    public UiText bestLabel = null!;
    /// <summary>Shown only in levels with keys; holds <see cref="keysLabel"/>.</summary>
    public SceneObject keysPanel = null!;
    public UiText keysLabel = null!;
    /// <summary>Copied at the exit: a root canvas with a <see cref="LevelCompleteBanner"/>.</summary>
    public string bannerTemplate = "LevelCompleteBanner";

    /// <summary>World names, world 1 first.</summary>
    public List<Phrase> worldNames = new();
    /// <summary>"Level {0}".</summary>
    public Phrase levelWord = new();
    /// <summary>"Best {0}".</summary>
    public Phrase bestWord = new();

    private GameManager gameManagerScript = null!;
    private Component? tilt;
    private readonly List<SceneObject> keys = new();
    private bool started, stopped, finishing;
    private float playTime;
    private int shownTenths = -1, shownKeys = -1;

    /// <summary>Seconds of game time since play began, frozen at the exit or a death.</summary>
    public float PlayTime => playTime;

    protected override void OnSceneStart()
    {
        gameManagerScript = RequireWithTag<GameManager>(Tags.GameManager);
        tilt = FindObject("Environment")?.GetComponent<Input.Accelerometer>();
        int scene = Runtime.ActiveScene;
        var world = Worlds.OfScene(scene);
        int level = world?.LevelOf(scene) ?? scene;
        int language = Prefs.GetInt(PrefKeys.Language, 0);
        string worldName = world != null && world.Number <= worldNames.Count ? worldNames[world.Index].For(language) : "";
        levelLabel.text = worldName.Length > 0 ? $"{worldName} · {Format(levelWord.For(language), level)}" : Format(levelWord.For(language), level);
        var best = BestTimes.Get(Prefs, scene);
        bestLabel.text = best is int ms ? Format(bestWord.For(language), BestTimes.Format(ms)) : "";
        timeLabel.text = BestTimes.Format(0);

        keys.Clear();
        foreach (var tag in KeyTags) keys.AddRange(Runtime.FindAllWithTag(tag));
        keysPanel.SetActive(keys.Count > 0);
    }

    private static readonly string[] KeyTags = { Tags.Key, Tags.PillarsKey };

    protected override void OnFrame()
    {
        // The clock runs from the moment the board first answers the tilt until the attempt ends.
        if (!started && tilt != null && tilt.Enabled) started = true;
        // The time is taken at the exit; the record and the banner follow a frame later, so that the
        // exit's own event line comes first and a script waiting for it can end on it.
        if (finishing) { finishing = false; Finish(); }
        if (started && !stopped)
        {
            if (gameManagerScript.playerAtExit) { stopped = true; finishing = true; }
            else if (gameManagerScript.playerDead) stopped = true;
            else playTime += Time.DeltaTime;
        }
        int tenths = (int)(playTime * 10f);
        if (tenths != shownTenths) { shownTenths = tenths; timeLabel.text = BestTimes.Format(tenths * 100); }
        if (keys.Count > 0)
        {
            int taken = 0;
            foreach (var k in keys) if (!k.ActiveSelf || k.IsRemoved) taken++;
            if (taken != shownKeys)
            {
                shownKeys = taken;
                keysLabel.text = string.Create(CultureInfo.InvariantCulture, $"{taken} / {keys.Count}");
            }
        }
    }

    private void Finish()
    {
        int scene = Runtime.ActiveScene;
        int ms = (int)MathF.Round(playTime * 1000f);
        var (best, isNew) = BestTimes.Record(Prefs, scene, ms);
        Runtime.Events.Emit("level-complete", scene, ms, best, isNew ? "new-best" : "best");
        if (!Runtime.Templates.ContainsKey(bannerTemplate))
        {
            Runtime.Log.WarnOnce($"'{Object.Path}': no template '{bannerTemplate}' for the level-complete banner");
            return;
        }
        var banner = Runtime.Instantiate(Runtime.Template(bannerTemplate)).GetComponent<LevelCompleteBanner>();
        banner?.Show(levelLabel.text, ms, best, isNew);
    }

    private static string Format(string pattern, object value) => string.Format(CultureInfo.InvariantCulture, pattern, value);
}
