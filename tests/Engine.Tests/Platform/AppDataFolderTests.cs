namespace Engine.Tests.Platform;

public class AppDataFolderTests
{
    [Fact]
    public void TestsWriteIntoATemporaryDataFolderNotTheUsers()
    {
        App.PersistentDataPath = null!;
        try
        {
            string path = App.PersistentDataPath;

            string users = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData).Replace('\\', '/');
            Assert.StartsWith(Path.GetTempPath().Replace('\\', '/').TrimEnd('/'), path);
            Assert.False(path.StartsWith(users + "/", StringComparison.Ordinal), $"{path} is in the user's data folder");
            Assert.True(Directory.Exists(path));
        }
        finally
        {
            App.PersistentDataPath = null!;
        }
    }
}
