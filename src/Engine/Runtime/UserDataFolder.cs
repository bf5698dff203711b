namespace Lumo.Engine.Runtime;

/// <summary>Where the program keeps its data for the user by default: never a folder relative to the working directory.</summary>
internal static class UserDataFolder
{
    private const string Name = "Lumo";

    /// <summary>
    /// The program's folder in the user's local application data, which is created when missing (a fresh account
    /// has none, and the system then names no folder at all); failing that, one in the user's home, when it can be
    /// made there (a service account's home is often the root or a folder it may not write); else one in the
    /// temporary folder.
    /// </summary>
    public static string Locate()
    {
        string local = TryFolder(Environment.SpecialFolder.LocalApplicationData);
        if (local.Length > 0)
        {
            return Path.Combine(local, Name);
        }

        string home = TryFolder(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0 && TryCreate(Path.Combine(home, "." + Name.ToLowerInvariant())) is { Length: > 0 } inHome)
        {
            return inHome;
        }

        return Path.Combine(Path.GetTempPath(), Name + "-" + Environment.UserName);
    }

    private static string TryFolder(Environment.SpecialFolder folder)
    {
        try
        {
            string path = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.Create);
            return Path.IsPathFullyQualified(path) && Directory.Exists(path) ? path : string.Empty;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    private static string TryCreate(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return path;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }
}
