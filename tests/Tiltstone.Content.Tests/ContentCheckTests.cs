using Tiltstone.Game.Hosting;

namespace Tiltstone.Content.Tests;

public class ContentCheckTests
{
    [Fact]
    public void TheReposContent_PassesTheCheck()
    {
        var lib = GameSetup.Library(GameSetup.FindContentDir());
        var report = ContentCheck.Run(lib);
        Assert.Empty(report.Faults);
        Assert.DoesNotContain(0, report.NotBuilt);
    }

    [Fact]
    public void ABrokenFixture_IsReportedWithFileAndLine()
    {
        string root = Directory.CreateTempSubdirectory("tiltstone-broken-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "scenes", "0.json"),
                "{ \"name\": \"MainMenu\", \"objects\": [\n  { \"name\": \"A\",\n    \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }");
            var w = new StringWriter();
            int code = ContentCheck.RunCommand(RunOptions.Parse(new[] { "--check-content", "--content", root }), w);
            Assert.Equal(1, code);
            Assert.Contains(Path.Combine("scenes", "0.json") + ":3: no component type \"NoSuchThing\"", w.ToString());
        }
        finally { Directory.Delete(root, true); }
    }
}
