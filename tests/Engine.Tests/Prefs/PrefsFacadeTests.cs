/*
 * Checks that the static Engine.Prefs calls reach the store of whichever GameInstance is current,
 * and that an instance given a preferences path writes its file in EndFrame. The current instance
 * is shared state, so each test creates its own instances before it uses the facade.
 */
namespace Engine.Tests.Prefs;

public sealed class PrefsFacadeTests : IDisposable
{
    private readonly PrefsTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheFacade_UsesTheCurrentInstancesStore()
    {
        var first = new GameInstance();
        var second = new GameInstance();

        first.MakeCurrent();
        Engine.Prefs.SetInt("level", 1);
        Engine.Prefs.SetFloat("volume", 0.5f);
        second.MakeCurrent();
        Engine.Prefs.SetString("name", "second");

        Assert.Equal(1, first.Prefs.GetInt("level"));
        Assert.Equal(0.5f, first.Prefs.GetFloat("volume"));
        Assert.False(first.Prefs.HasKey("name"));
        Assert.Equal("second", second.Prefs.GetString("name"));
        // The level went to the first instance's store, so the switch to the second hides it.
        Assert.False(Engine.Prefs.HasKey("level"));

        first.MakeCurrent();
        Assert.Equal(1, Engine.Prefs.GetInt("level"));
        Assert.Equal(0.5f, Engine.Prefs.GetFloat("volume"));
        Assert.Equal("none", Engine.Prefs.GetString("name", "none"));
        Engine.Prefs.DeleteKey("level");
        Assert.False(first.Prefs.HasKey("level"));
        Engine.Prefs.DeleteAll();
        Assert.Equal(0, first.Prefs.Count);
        Assert.True(Engine.Prefs.Save());
    }

    [Fact]
    public void AnInstanceWithAPreferencesPath_WritesAtTheEndOfTheFrame()
    {
        var instance = new GameInstance(new GameInstanceOptions { PreferencesPath = folder.File });
        // No MakeCurrent here: the test counts on a newly built instance being the one the facade
        // reaches.
        Engine.Prefs.SetInt("CurrentLevel", 3);
        Assert.False(File.Exists(folder.File));

        instance.EndFrame();

        Assert.Equal(3, new PreferenceStore(folder.File, _ => { }).GetInt("CurrentLevel"));
    }
}
