namespace Lumo.TestSupport;

public static class RepositoryFiles
{
    /// <summary>A file of the repository, found by walking up from the test's output folder to the solution.</summary>
    public static string PathOf(string relativePath)
    {
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Lumo.slnx")))
            {
                return Path.Combine(folder.FullName, relativePath);
            }
        }

        throw new FileNotFoundException("the repository root (Lumo.slnx) is not above " + AppContext.BaseDirectory);
    }
}
