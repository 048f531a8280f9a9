using System.Numerics;
using Tiltstone.Game.Hosting;
using Tiltstone.Game.Level;
using Tiltstone.Game.Props;
using Tiltstone.Game.Terrain;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Content.Tests;

/// <summary>The desert temple's last level as built: its waves, gates and currents, and what a death does to them.</summary>
public class ExplosiveWavesLevelTests
{
    private const int Scene = 50;
    private const float Dt = 1f / 60f;

    private sealed class Level
    {
        public Level()
        {
            Rt = GameSetup.CreateRuntime(RunOptions.Parse(["--headless", "--level", Scene.ToString(), "--pref", "firstTime=1"]), new MemoryPreferenceStore());
            Rt.Log.Writer = null;
            Rt.LoadSceneNow(Scene);
            Seconds(0.5);
        }

        public Runtime Rt { get; }
        public ExplosiveGenerator Generator => Rt.FindComponent<ExplosiveGenerator>()!;
        public ChangeFlowTest Flow => Rt.FindComponent<ChangeFlowTest>()!;
        public SceneObject Player => Rt.Find("Dedadi")!;
        public int Loads => Rt.Events.Lines.Count(l => l.StartsWith($"scene-loaded {Scene} ", StringComparison.Ordinal));
        public int Bombs => Rt.FindComponents<Explosives>().Count;
        public bool Open(string gate) => Rt.Find(gate)!.GetComponent<AnimationController>()!.GetBool("activated");

        public void Seconds(double s)
        {
            for (double t = 0; t < s; t += Dt) Rt.Frame(Dt);
        }

        /// <summary>Onto the bomb plate, then held on the spot between the rings south of it.</summary>
        public void StartTheWaves()
        {
            var body = Player.GetComponent<RigidBody>()!;
            var board = Rt.Find("Environment")!;
            body.isKinematic = false;
            Player.Position = Rt.Find("BombPlate")!.Position + new Vector3(0, 0.3f, 0);
            body.Velocity = Vector3.Zero;
            Seconds(0.2);
            Assert.True(Generator.Activated, $"the player at {Player.Position} did not start the waves");
            // Held there: the test is about the waves, not about steering against the currents.
            Player.Position = board.Position + new Vector3(0, 0.3f, 3);
            body.Velocity = Vector3.Zero;
            body.isKinematic = true;
        }
    }

    [Fact]
    public void ADeathInThe2ndPhase_ReloadsTheLevel_WithTheWavesGatesAndCurrentsBackAtTheirStart()
    {
        var level = new Level();
        Assert.False(level.Generator.Activated);
        level.StartTheWaves();
        level.Seconds(35);
        // The second phase: side doors open, waves of 16, bombs down, four changes of the currents made.
        Assert.True(level.Open("GateWest") && level.Open("GateEast"));
        Assert.False(level.Open("CageGate"));
        Assert.Equal(16, level.Generator.explosiveCount);
        Assert.True(level.Bombs >= 8, $"{level.Bombs} bombs after 35 s");
        Assert.Equal(4, level.Flow.Total);

        int loads = level.Loads;
        level.Rt.FindWithTag("GameManager")!.GetComponent<GameManager>()!.playerDead = true;
        for (int i = 0; level.Loads == loads; i++)
        {
            Assert.True(i < 300, "the level was not loaded again after the death");
            level.Seconds(Dt);
        }
        level.Seconds(0.5);

        // A fresh attempt: nothing runs until the plate is touched again.
        Assert.False(level.Generator.Activated);
        Assert.Equal(0f, level.Generator.Timer);
        Assert.Equal(0, level.Bombs);
        Assert.False(level.Open("GateWest") || level.Open("GateEast"));
        Assert.False(level.Flow.activated);
        Assert.Equal(0, level.Flow.Total);
        foreach (var name in new[] { "WaterMiddle", "WaterWest", "WaterEast" })
            Assert.Equal(new Vector2(0, 3), level.Rt.Find(name)!.GetComponent<Water>()!.Flow);

        // Started again, it is the first phase again: the doors stay shut past the old attempt's 35 s mark.
        level.StartTheWaves();
        level.Seconds(25);
        Assert.Equal(6, level.Generator.explosiveCount);
        Assert.False(level.Open("GateWest"));
        Assert.Equal(3, level.Flow.Total);
    }

    [Fact]
    public void EveryPhase_HasAPositionForEachDropOfItsWaves()
    {
        var g = new Level().Generator;
        Assert.True(g.spawnPos1.Length >= g.explosiveCount);
        Assert.True(g.spawnPos1.Length + g.spawnPos2.Length >= g.explosiveCount + 10);
        Assert.True(g.spawnPos1.Length + g.spawnPos2.Length + g.spawnPos3.Length >= g.explosiveCount + 20);
    }
}
