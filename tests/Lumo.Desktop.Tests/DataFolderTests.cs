/*
 * Checks how PlayerOptions picks its persistent data folder from XDG_DATA_HOME, then HOME, then
 * the temp directory. Each row lays out real files and folders in a scratch directory, points both
 * variables into it and reads the path back. A plain file standing where a folder is needed makes
 * a candidate unusable.
 */
using Lumo.Engine.Runtime;

namespace Lumo.Desktop.Tests;

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("missing/share", "home", "local")]
    [InlineData("a-file/share", "home", "home")]
    // A home that cannot hold the program's folder (here a file already has its name).
    [InlineData("a-file/share", "home-without-room", "temp")]
    public void The_data_folder_is_the_users_own_and_never_relative_to_the_working_directory(string localData, string home, string expected)
    {
        string folder = Directory.CreateTempSubdirectory("lumo-data-").FullName;
        File.WriteAllText(Path.Combine(folder, "a-file"), "a file");
        Directory.CreateDirectory(Path.Combine(folder, "home"));
        Directory.CreateDirectory(Path.Combine(folder, "home-without-room"));
        File.WriteAllText(Path.Combine(folder, "home-without-room", ".lumo"), "a file");
        string local = Path.Combine(folder, localData);
        string? savedLocal = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string? savedHome = Environment.GetEnvironmentVariable("HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", local);
        Environment.SetEnvironmentVariable("HOME", Path.Combine(folder, home));
        try
        {
            string data = new PlayerOptions().PersistentDataPath;

            Assert.True(Path.IsPathFullyQualified(data), data);
            // Each check compares two booleans, so a row also proves that the places it does not
            // expect were not chosen.
            Assert.Equal(expected == "local", data == Path.Combine(local, "Lumo"));
            Assert.Equal(expected == "local", Directory.Exists(local));
            Assert.Equal(expected == "home", data == Path.Combine(folder, home, ".lumo"));
            // The scratch folder itself lies under the temp path, so the prefix alone would also
            // match the other rows; the second condition rules them out.
            Assert.Equal(expected == "temp", data.StartsWith(Path.GetTempPath(), StringComparison.Ordinal) && !data.StartsWith(folder, StringComparison.Ordinal));
        }
        finally
        {
            // These variables belong to the whole process; a saved null removes the variable
            // again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedLocal);
            Environment.SetEnvironmentVariable("HOME", savedHome);
            Directory.Delete(folder, recursive: true);
        }
    }
}
