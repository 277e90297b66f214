/*
 * Checks that stored values come back after a save, can be deleted, and that a damaged settings
 * file does no more than log a warning. StoredSettings is static, so the tests lean on the session
 * that is started for each one and disposed after it. ResetForTests makes the next read load the
 * file again, so it must follow Save.
 */
using Engine;

namespace Engine.Tests.Settings;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void ValuesSurviveSaveAndReload()
    {
        StoredSettings.SetInt("i", -7);
        StoredSettings.SetFloat("f", 1.25f);
        StoredSettings.SetString("s", "中文");
        StoredSettings.Save();
        StoredSettings.ResetForTests();

        Assert.Equal(-7, StoredSettings.GetInt("i"));
        Assert.Equal(1.25f, StoredSettings.GetFloat("f"));
        Assert.Equal("中文", StoredSettings.GetString("s"));
        Assert.Equal(3, StoredSettings.GetInt("missing", 3));
        // Key "s" exists but holds text, so GetInt returns the caller's default, as it does for a
        // missing key.
        Assert.Equal(5, StoredSettings.GetInt("s", 5));
    }

    [Fact]
    public void DeleteAndDeleteAll()
    {
        StoredSettings.SetInt("a", 1);
        StoredSettings.SetInt("b", 2);
        StoredSettings.DeleteKey("a");
        Assert.False(StoredSettings.HasKey("a"));
        Assert.True(StoredSettings.HasKey("b"));
        StoredSettings.DeleteAll();
        Assert.False(StoredSettings.HasKey("b"));
    }

    [Fact]
    public void DamagedFileIsIgnoredWithAWarning()
    {
        File.WriteAllText(Path.Combine(Platform.DataFolder, StoredSettings.FileName), "{ not json");
        StoredSettings.ResetForTests();
        Assert.Equal(-1, StoredSettings.GetInt("x", -1));
        Assert.Contains(session.Logged(LogKind.Warning), t => t.Contains("damaged"));
        StoredSettings.SetInt("x", 2);
        StoredSettings.Save();
        StoredSettings.ResetForTests();
        Assert.Equal(2, StoredSettings.GetInt("x"));
        // Saving must leave no temporary file in the data folder.
        Assert.Empty(Directory.GetFiles(Platform.DataFolder, "*.tmp"));
    }
}
