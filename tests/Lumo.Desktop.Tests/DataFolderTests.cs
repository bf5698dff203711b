using Lumo.Engine.Runtime;

namespace Lumo.Desktop.Tests;

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("missing/share", true)]
    [InlineData("a-file/share", false)]
    public void The_data_folder_is_the_users_own_and_never_relative_to_the_working_directory(string localData, bool inLocalData)
    {
        string folder = Directory.CreateTempSubdirectory("lumo-data-").FullName;
        File.WriteAllText(Path.Combine(folder, "a-file"), "a file");
        string local = Path.Combine(folder, localData);
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", local);
        try
        {
            string data = new PlayerOptions().PersistentDataPath;

            Assert.True(Path.IsPathFullyQualified(data), data);
            Assert.Equal(inLocalData, data == Path.Combine(local, "Lumo"));
            Assert.Equal(inLocalData, Directory.Exists(local));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
            Directory.Delete(folder, recursive: true);
        }
    }
}
