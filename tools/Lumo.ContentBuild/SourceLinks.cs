namespace Lumo.ContentBuild;

/// <summary>
/// Keeps symbolic links out of what is packed: a link would pack whatever it points at, anywhere on the machine,
/// and sign it as the source folder's own.
/// </summary>
internal static class SourceLinks
{
    /// <summary>Fails when <paramref name="relativePath"/>, or a folder it passes through under <paramref name="root"/>, is a symbolic link.</summary>
    public static void Refuse(string root, string relativePath, string context)
    {
        string current = root;
        foreach (string segment in relativePath.Split('/'))
        {
            current = Path.Combine(current, segment);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget is not null)
            {
                throw new InvalidDataException($"{context}: '{Path.GetRelativePath(root, current)}' in source folder {root} is a symbolic link; the content tool packs no links, copy the file in instead");
            }
        }
    }
}
