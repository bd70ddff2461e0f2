using Engine.Storage;
using Xunit;

namespace Engine.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void ValuesSurviveARestartOfTheStore()
    {
        var path = Path.Combine(_dir, "p.json");
        var store = new PreferenceStore(path);
        store.SetInt("FirstOpenApp", 1);
        store.SetFloat("volume", 0.25f);
        store.SetString("name", "テスト");
        store.Save();

        var again = new PreferenceStore(path);
        Assert.Equal(1, again.GetInt("FirstOpenApp"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("テスト", again.GetString("name"));
        Assert.Equal(5, again.GetInt("missing", 5));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void ChangesAreFlushedAtTheEndOfTheFrame()
    {
        using var rt = new TestRuntime();
        rt.Runtime.Preferences.SetInt("CustomQualityLevel", 2);
        Assert.False(File.Exists(rt.Runtime.Preferences.FilePath));
        rt.Frames(1);
        Assert.Equal(2, new PreferenceStore(rt.Runtime.Preferences.FilePath).GetInt("CustomQualityLevel"));
    }

    [Fact]
    public void AnUnreadableFileIsSetAsideAndTheStoreStartsEmpty()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "p.json");
        File.WriteAllText(path, "{ not json");
        using var log = new LogCapture();
        var store = new PreferenceStore(path);
        Assert.False(store.HasKey("x"));
        Assert.True(log.Contains("unreadable"));
        Assert.Single(Directory.GetFiles(_dir, "p.json.corrupt-*"));
    }

    [Fact]
    public void WrongTypedReadsGiveTheDefault()
    {
        var store = new PreferenceStore(Path.Combine(_dir, "q.json"));
        store.SetString("k", "text");
        Assert.Equal(3, store.GetInt("k", 3));
        store.SetInt("n", 4);
        Assert.Equal(4f, store.GetFloat("n"));
        Assert.Equal("", store.GetString("n"));
    }
}
