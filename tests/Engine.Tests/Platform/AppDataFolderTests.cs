using Engine.Hosting;
using Engine.Platform;

namespace Engine.Tests.Platform;

public class AppDataFolderTests
{
    [Fact]
    public void TestsWriteIntoATemporaryDataFolderNotTheUsers()
    {
        // A new host resolves its data folder afresh, from the folder the test process was given.
        using var host = new Host();
        string path = App.PersistentDataPath;

        string users = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData).Replace('\\', '/');
        Assert.StartsWith(Path.GetTempPath().Replace('\\', '/').TrimEnd('/'), path);
        Assert.False(path.StartsWith(users + "/", StringComparison.Ordinal), $"{path} is in the user's data folder");
        Assert.True(Directory.Exists(path));
    }
}
