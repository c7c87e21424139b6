/*
 * Checks how preferences are stored: recovery from a damaged file, writing through temporary
 * files, and worlds with a store of their own. The first two tests point the static Preferences at
 * a file in a fresh temporary directory, write values, then assign FilePath again before reading
 * them back. The third works on an in-memory store attached to a world.
 */
using Xunit;

namespace QEX.Engine.Tests.Core;

public class PreferencesTests
{
    [Fact]
    public void DamagedFileIsKeptAsideWhenTheStoreStartsAfresh()
    {
        var dir = Directory.CreateTempSubdirectory("qex-prefs-");
        try
        {
            var file = Path.Combine(dir.FullName, "prefs.json");
            // The JSON breaks off inside a string, as after an interrupted write, so it cannot be
            // parsed.
            File.WriteAllText(file, "{\"CustomButton.Fire.position.x\": \"12");
            Preferences.FilePath = file;

            Assert.Equal(0, Preferences.GetInt("anything"));
            Preferences.SetInt("Settings.Volume", 3);

            // The damaged text must survive unchanged beside the new file, because the write above
            // replaces prefs.json.
            Assert.Equal("{\"CustomButton.Fire.position.x\": \"12", File.ReadAllText(file + ".bad"));
            Preferences.FilePath = file;
            Assert.Equal(3, Preferences.GetInt("Settings.Volume"));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void WritesGoThroughTemporaryFilesOfTheirOwnAndKeepTheLastValues()
    {
        var dir = Directory.CreateTempSubdirectory("qex-prefs-");
        try
        {
            var file = Path.Combine(dir.FullName, "prefs.json");
            // Another writer's temporary file under the name a fixed scheme would pick.
            Directory.CreateDirectory(file + ".tmp");
            Preferences.FilePath = file;
            for (var i = 0; i <= 50; i++) Preferences.SetInt("Settings.Volume", i);
            Preferences.SetString("Player.Name", "小明");
            Preferences.DeleteKey("Settings.Missing");

            Preferences.FilePath = file;
            Assert.Equal(50, Preferences.GetInt("Settings.Volume"));
            Assert.Equal("小明", Preferences.GetString("Player.Name"));
            // Only the store and the planted directory may remain; a temporary file left by any of
            // the 51 volume writes or the later calls would make the list longer.
            Assert.Equal(new[] { "prefs.json", "prefs.json.tmp" }, dir.GetFileSystemInfos().Select(e => e.Name).Order());
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void AWorldWithAStoreOfItsOwnKeepsItsValuesApart()
    {
        // The random part keeps the key from matching anything already in the process-wide store,
        // which the HasKey check below relies on.
        var key = "Settings.Apart." + Guid.NewGuid().ToString("N");
        var own = new EngineWorld("own");
        var store = PreferenceStore.InMemory();
        own.SetService(store);

        PreferenceStore.Of(own).SetFloat(key, 0.25f);
        PreferenceStore.Of(own).SetInt(key + ".count", 3);

        Assert.Same(store, PreferenceStore.Of(own));
        // A world that was given no store falls back to the one of the process.
        Assert.Same(PreferenceStore.Process, PreferenceStore.Of(new EngineWorld("other")));
        Assert.Equal((0.25f, 3), (store.GetFloat(key), store.GetInt(key + ".count")));
        Assert.False(Preferences.HasKey(key));
        store.DeleteKey(key);
        Assert.Equal((false, -1f), (store.HasKey(key), store.GetFloat(key, -1f)));
    }
}
