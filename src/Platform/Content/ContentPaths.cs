namespace Lumo.Platform.Content;

/// <summary>The one rule for paths that come from a catalog: package files on the server and files inside a package.</summary>
internal static class ContentPaths
{
    /// <summary>
    /// A relative path made of plain segments joined by "/": no root, no empty, "." or ".." segment, no
    /// backslash, no drive or scheme colon, and none of the characters that would change what a URL names.
    /// </summary>
    public static bool IsSafeRelative(string? path)
    {
        if (string.IsNullOrEmpty(path) || path[0] == '/')
        {
            return false;
        }

        foreach (char c in path)
        {
            if (char.IsControl(c) || c is '\\' or ':' or '?' or '#' or '%' or '*' or '"' or '<' or '>' or '|')
            {
                return false;
            }
        }

        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }

        return true;
    }
}
