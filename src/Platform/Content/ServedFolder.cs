using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Lumo.Platform.Content;

/// <summary>
/// The content server's folder: only regular files whose real path, every symbolic link on the way followed, lies
/// inside the folder, and those by their real path, so that a link never hands out a file from elsewhere.
/// </summary>
internal sealed class ServedFolder : IFileProvider
{
    // As many links as a path may pass before it counts as a loop.
    private const int MaxLinks = 40;

    private readonly PhysicalFileProvider _files;
    private readonly string _realRoot;

    public ServedFolder(string root)
    {
        _files = new PhysicalFileProvider(root);
        _realRoot = RealPath(root) ?? throw new DirectoryNotFoundException($"the content folder {root} cannot be resolved");
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        IFileInfo file = _files.GetFileInfo(subpath);
        if (!file.Exists || file.IsDirectory || file.PhysicalPath is null || RealPath(file.PhysicalPath) is not { } real
            || !real.StartsWith(_realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return new NotFoundFileInfo(subpath);
        }

        var found = new FileInfo(real);
        return found.Exists && (found.Attributes & (FileAttributes.Directory | FileAttributes.Device | FileAttributes.ReparsePoint)) == 0
            ? new PhysicalFileInfo(found)
            : new NotFoundFileInfo(subpath);
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>The path with every symbolic link in it followed, segment by segment; null when the links loop.</summary>
    private static string? RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full)!;
        var pending = new Stack<string>(full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        string current = root;
        int links = 0;
        while (pending.TryPop(out string? segment))
        {
            if (segment == ".")
            {
                continue;
            }

            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            string next = Path.Combine(current, segment);

            if (new FileInfo(next).LinkTarget is not { } target)
            {
                current = next;
                continue;
            }

            if (++links > MaxLinks)
            {
                return null;
            }

            // The link's target takes its place: its own segments are walked next, from the root when it is absolute.
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }

            foreach (string part in target.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse())
            {
                pending.Push(part);
            }
        }

        return current;
    }
}
