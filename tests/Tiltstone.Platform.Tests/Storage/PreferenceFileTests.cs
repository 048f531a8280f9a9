using Tiltstone.Platform.Storage;
using Tiltstone.Platform;

namespace Tiltstone.Platform.Tests.Storage;

public sealed class PreferenceFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tiltstone-prefs-").FullName;
    private string PathIn => System.IO.Path.Combine(dir, "sub", "prefs.json");
    private readonly List<string> warnings = new();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_SurviveARestart_AndEachChangeReplacesTheFileWhole()
    {
        var a = new FilePreferenceStore(PathIn, warnings.Add);
        a.Set("cemeteryLevelAt", 4);
        a.Set("SkinColorVar-Uze", 2);
        Assert.False(File.Exists(PathIn + ".tmp"));
        var b = new FilePreferenceStore(PathIn, warnings.Add);
        Assert.True(b.TryGet("cemeteryLevelAt", out int v) && v == 4);
        Assert.True(b.TryGet("SkinColorVar-Uze", out v) && v == 2);
        Assert.Empty(warnings);
    }

    [Fact]
    public void AHalfWrittenTemporaryFile_LeavesTheStoredValuesIntact()
    {
        var a = new FilePreferenceStore(PathIn);
        a.Set("firstTime", 1);
        File.WriteAllText(PathIn + ".tmp", "{\"firstTi"); // a crash in the middle of a write
        var b = new FilePreferenceStore(PathIn, warnings.Add);
        Assert.True(b.TryGet("firstTime", out int v) && v == 1);
        b.Set("Language", 2);
        Assert.True(new FilePreferenceStore(PathIn).TryGet("Language", out v) && v == 2);
    }

    [Theory]
    [InlineData("{ \"firstTime\": 1,")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"firstTime\": \"yes\" }")]
    [InlineData("{ \"big\": 1.5 }")]
    [InlineData("\u0000\u0001garbage")]
    public void ADamagedFile_IsSetAside_ReportedOnce_AndTheGameStartsFromDefaults(string content)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(PathIn)!);
        File.WriteAllText(PathIn, content);
        var s = new FilePreferenceStore(PathIn, warnings.Add);
        Assert.Empty(s.Snapshot());
        Assert.Single(warnings);
        Assert.NotNull(s.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        s.Set("firstTime", 1);
        Assert.True(new FilePreferenceStore(PathIn, warnings.Add).TryGet("firstTime", out int v) && v == 1);
        Assert.Single(warnings);
    }

    [Fact]
    public void EraseAll_RemovesEveryKey_InTheFileToo()
    {
        var s = new FilePreferenceStore(PathIn);
        s.Set("a", 1);
        s.Set("b", 2);
        s.DeleteAll();
        Assert.Empty(new FilePreferenceStore(PathIn).Snapshot());
    }

    [Fact]
    public void Preferences_ReadWithTheirDefault_AndEveryStoreIsAnEventLine()
    {
        var rt = new Runtime(new CodeScenes());
        Assert.Equal(7, rt.Prefs.GetInt("missing", 7));
        rt.Prefs.SetInt("cemeteryLevelAt", 3);
        rt.Prefs.DeleteAll();
        Assert.Equal(new[] { "pref cemeteryLevelAt 3", "prefs-erased" }, rt.Events.Lines);
    }
}
