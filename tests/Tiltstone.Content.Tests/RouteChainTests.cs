using Tiltstone.Game;
using Tiltstone.Game.Hosting;
using Tiltstone.Platform;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform.Ui;
using Xunit.Abstractions;

namespace Tiltstone.Content.Tests;

/// <summary>
/// The whole game as one player goes through it: one launch, one preferences file, every built level's
/// route in scene order, each level reached the way the game leads there (the exit of the one before,
/// or the main menu's world and level buttons), pop-ups closed as a player closes them.
/// </summary>
public sealed class RouteChainTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;

    /// <summary>Who is freed where, from the content plan's table of characters.</summary>
    private static readonly (string Name, int Scene)[] Freed =
        [("Zirir", 10), ("Riziz", 20), ("Dodav", 30), ("Vezoraz", 40), ("Voruzo", 50), ("Var-Uze", 60), ("Zededo", 70)];

    /// <summary>Pop-ups that come up between levels and in the menu, and the button a player closes each with.</summary>
    private static readonly string[] PopUpCloses = ["CloseIntro", "CloseWorld1", "CloseWorld2", "CloseWorld3", "CloseFinal", "NoThanksButton"];

    private sealed class Player(Runtime rt)
    {
        public double Clock;

        public void Run(double seconds)
        {
            for (double until = Clock + seconds; Clock < until; Clock += Dt) rt.Frame(Dt);
        }

        /// <summary>Plays a script from now until it is done; a miss, or running past <paramref name="limit"/> seconds, fails the test.</summary>
        public void Play(InputScript script, double limit)
        {
            using var player = new ScriptPlayer(script, rt);
            double start = Clock;
            while (Clock - start < limit)
            {
                var state = player.Apply(Clock - start);
                Assert.True(player.Failed == null, player.Failed?.Message);
                if (state != ScriptPlayer.State.Running || player.Finished) return;
                rt.Frame(Dt);
                Clock += Dt;
            }
            Assert.Fail($"{script.File}: not done within {limit} s");
        }

        /// <summary>Frames until the event comes; false after <paramref name="limit"/> seconds.</summary>
        public bool RunUntil(Func<string, bool> line, int since, double limit)
        {
            for (double until = Clock + limit; Clock < until; Clock += Dt)
            {
                if (rt.Events.Lines.Skip(since).Any(line)) return true;
                rt.Frame(Dt);
            }
            return rt.Events.Lines.Skip(since).Any(line);
        }

        public void ClosePopUps()
        {
            for (bool closed = true; closed;)
            {
                Run(0.3);
                closed = PopUpCloses.Any(rt.Ui.PressButton);
            }
        }
    }

    [Fact]
    public void EveryRoute_InSceneOrder_OnOneProfile_OpensTheWorlds_FreesTheCharacters_AndStoresTheProgress()
    {
        string dir = Directory.CreateTempSubdirectory("tiltstone-chain-").FullName;
        string prefs = Path.Combine(dir, "prefs.json");
        try
        {
            string content = GameSetup.FindContentDir();
            var built = GameSetup.Library(content).BuiltScenes.ToHashSet();
            var rt = GameSetup.CreateRuntime(RunOptions.Parse(["--headless", "--prefs", prefs]));
            rt.Log.Writer = null;
            // Each level plays from the random numbers its own route was proven with, as a run started in that
            // level has them: a level's luck (a symbol sequence, floating crates) must not hang on how many
            // draws the levels before it happened to make.
            int seed = rt.Random.Seed;
            rt.Events.Emitted += line =>
            {
                if (line.StartsWith("scene-loaded ", StringComparison.Ordinal) && int.TryParse(line.Split(' ')[1], out int n) && n != Worlds.MainMenuScene)
                    rt.Random.Reseed(seed);
            };
            var me = new Player(rt);
            var finished = new List<int>();

            // A first launch opens the main menu.
            rt.LoadSceneNow(Worlds.MainMenuScene);
            me.ClosePopUps();
            foreach (var world in Worlds.All)
            {
                // A player goes on through a world as far as its levels are built without a gap.
                var levels = Enumerable.Range(world.FirstScene, world.LevelCount).TakeWhile(built.Contains).ToList();
                var unreachable = Enumerable.Range(world.FirstScene, world.LevelCount).Where(built.Contains).Except(levels).ToList();
                if (unreachable.Count > 0) output.WriteLine($"{world.Key}: past a level not built yet, so out of a player's reach for now (their own routes still run): {string.Join(", ", unreachable)}");
                foreach (int level in levels)
                {
                    if (rt.ActiveScene != level)
                    {
                        // From the main menu: the world's card, its levels, the level's button.
                        Assert.Equal(Worlds.MainMenuScene, rt.ActiveScene);
                        int since = rt.Events.Lines.Count;
                        me.Play(InputScript.Parse(ShowWorld(rt, world) + $"press World{world.Number}Button\npress LevelButton{level}\n", "menu"), 5);
                        Assert.True(me.RunUntil(l => l.StartsWith($"scene-loaded {level} ", StringComparison.Ordinal), since, 5), $"the menu did not lead to level {level}");
                    }
                    me.ClosePopUps();
                    int start = rt.Events.Lines.Count;
                    // Between levels the device lies as the player holds it, flat.
                    rt.Input.Acceleration = new System.Numerics.Vector3(0, 0, -1);
                    string route = Path.Combine(content, "routes", $"{level}.input");
                    // As long as the longest level needs (the symbol sequence and the explosive waves take minutes
                    // by design); whether a route is too slow for its level is the route test's to judge.
                    me.Play(InputScript.Load(route), 300);
                    // The exit leads on: to the next level, or to the menu after the last one built.
                    int next = built.Contains(level + 1) && world.Contains(level + 1) ? level + 1 : Worlds.MainMenuScene;
                    Assert.True(me.RunUntil(l => l.StartsWith($"scene-loaded {next} ", StringComparison.Ordinal), start, 10),
                        $"level {level}: no scene {next} after the exit:\n{string.Join('\n', rt.Events.Lines.Skip(start))}");
                    Assert.DoesNotContain("player-dead", rt.Events.Lines.Skip(start));
                    finished.Add(level);

                    Assert.Equal(world.LevelOf(level) + 1, rt.Prefs.GetInt(world.ProgressKey));
                    foreach (var (name, scene) in Freed)
                        Assert.True((finished.Contains(scene) ? 1 : 0) == rt.Prefs.GetInt(name), $"after level {level}: {name} is {(rt.Prefs.GetInt(name) == 1 ? "" : "not ")}unlocked");
                }
                if (levels.Count == 0) continue;

                // Back in the menu after the world's last built level: its celebration if it is finished, and the worlds open.
                me.Run(0.5);
                Assert.Equal(levels[^1] == world.LastScene ? 1 : 0, rt.Prefs.GetInt(world.CompleteKey));
                me.ClosePopUps();
                bool othersOpen = finished.Contains(Worlds.All[0].SceneOf(Worlds.OpensOtherWorlds - 1));
                foreach (var w in Worlds.All)
                {
                    me.Play(InputScript.Parse(ShowWorld(rt, w), "menu"), 5);
                    me.Run(0.3);
                    bool open = rt.Ui.ReachableButtons().Any(b => b.Object.Name == $"World{w.Number}Button");
                    Assert.True(open == (w.OpenFromStart || othersOpen), $"after level {levels[^1]}: world {w.Number} is {(open ? "open" : "closed")} in the menu");
                }
                output.WriteLine($"{world.Key}: levels {levels[0]}-{levels[^1]} done at {me.Clock:F0} s of game time");
            }
            // The game is complete once every world's last level is done, and not before.
            Assert.Equal(Worlds.All.All(w => finished.Contains(w.LastScene)) ? 1 : 0, rt.Prefs.GetInt("gameComplete"));

            // All of it is in the file, as the next launch reads it.
            var again = new FilePreferenceStore(prefs);
            foreach (var w in Worlds.All.Where(w => finished.Any(w.Contains)))
                Assert.True(again.TryGet(w.ProgressKey, out int v) && v == w.LevelOf(finished.Last(w.Contains)) + 1, $"{w.ProgressKey} on disk");
            output.WriteLine($"{finished.Count} levels in {me.Clock:F0} s of game time");

            // A finished game shows its completion code in the menu of the next launch on the same file.
            if (rt.Prefs.GetInt(PrefKeys.GameComplete) == 1)
            {
                var next = GameSetup.CreateRuntime(RunOptions.Parse(["--headless", "--prefs", prefs]));
                next.Log.Writer = null;
                next.LoadSceneNow(Worlds.MainMenuScene);
                for (int i = 0; i < 30; i++) next.Frame(1f / 60);
                int code = next.Prefs.GetInt(PrefKeys.Code);
                Assert.InRange(code, 10000, 99999);
                string shown = code.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Assert.Contains(next.FindComponents<UiText>(), t => t.text == shown && t.Object.ActiveInHierarchy && t.Enabled);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>The round arrows from the world card on show to <paramref name="world"/>'s.</summary>
    private static string ShowWorld(Runtime rt, World world)
    {
        int shown = Worlds.All.First(w => rt.AllObjects().Any(o => o.Name == $"World{w.Number}Card" && o.ActiveInHierarchy && !o.IsRemoved)).Number;
        var presses = new List<string>();
        for (; shown < world.Number; shown++) presses.Add($"press World{shown}Next\n");
        for (; shown > world.Number; shown--) presses.Add($"press World{shown}Prev\n");
        return string.Concat(presses);
    }
}
