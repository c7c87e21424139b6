using QEX.Engine;
using Xunit;

namespace QEX.Engine.Tests.Core;

[Collection(PreferencesCollection.Name)]
public class PreferencesTests
{
    [Fact]
    public void DamagedFileIsKeptAsideWhenTheStoreStartsAfresh()
    {
        var dir = Directory.CreateTempSubdirectory("qex-prefs-");
        try
        {
            var file = Path.Combine(dir.FullName, "prefs.json");
            File.WriteAllText(file, "{\"CustomButton.Fire.position.x\": \"12");
            Preferences.FilePath = file;

            Assert.Equal(0, Preferences.GetInt("anything"));
            Preferences.SetInt("Settings.Volume", 3);

            Assert.Equal("{\"CustomButton.Fire.position.x\": \"12", File.ReadAllText(file + ".bad"));
            Preferences.FilePath = file;
            Assert.Equal(3, Preferences.GetInt("Settings.Volume"));
        }
        finally { dir.Delete(recursive: true); }
    }
}
