/*
 * Checks that a GUID is made on first need, stored in a file in the data folder and read back from
 * there, while an assigned value takes precedence.
 */
namespace Engine.Tests.Platforms;

/// <summary>The device identifier kept in the data folder.</summary>
public sealed class DeviceIdentityTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void The_identifier_is_made_once_per_data_folder_and_a_set_one_wins()
    {
        // Null clears an assigned identifier, so the next read has to go to the data folder.
        Platform.DeviceId = null;
        var first = Platform.DeviceId;
        Assert.True(Guid.TryParseExact(first, "D", out _));
        Assert.Equal(first, File.ReadAllText(Path.Combine(Platform.DataFolder, DeviceIdentity.FileName)));
        Assert.Equal(first, DeviceIdentity.ReadOrCreate(Platform.DataFolder));

        var folder = Platform.DataFolder;
        Platform.DataFolder = Path.Combine(folder, "other");
        // The identifier follows the folder: another folder gets its own, and going back finds the
        // first one again.
        Assert.NotEqual(first, Platform.DeviceId);
        Platform.DataFolder = folder;
        Assert.Equal(first, Platform.DeviceId);

        Platform.DeviceId = "set";
        Assert.Equal("set", Platform.DeviceId);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a guid")]
    public void A_damaged_file_is_replaced_by_a_new_identifier(string text)
    {
        var path = Path.Combine(Platform.DataFolder, DeviceIdentity.FileName);
        // Text that is not a GUID counts as no identifier, and the replacement is written back so
        // that later reads agree.
        File.WriteAllText(path, text);
        var made = DeviceIdentity.ReadOrCreate(Platform.DataFolder);
        Assert.True(Guid.TryParseExact(made, "D", out _));
        Assert.Equal(made, File.ReadAllText(path));
    }
}
