using Lumo.Engine.Diagnostics;
using Lumo.Engine.Media;
using Lumo.Engine.Runtime;

/// <summary>Sprites from the program's built-in resources.</summary>
public static class ResourcesLoader
{
    /// <summary>
    /// The sprite stored under <paramref name="path"/> (relative, without extension), or null when there is none
    /// or its file does not decode.
    /// A rooted path or one with a ".." segment is refused with a warning: it would reach outside the resources.
    /// </summary>
    public static Sprite? loadSprite(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (IsRefused(path))
        {
            EngineLog.Warning("ResourcesLoader refuses the path \"" + path + "\": resources are named by a relative path inside the resources folder");
            return null;
        }

        try
        {
            return Resources.Load<Sprite>(path);
        }
        catch (InvalidDataException exception)
        {
            // A file that is no sprite is a path without a sprite: nothing for the host, a line for the developer.
            EngineLog.Log("ResourcesLoader: " + exception.Message);
            return null;
        }
    }

    private static bool IsRefused(string path)
    {
        if (Path.IsPathRooted(path) || path[0] is '/' or '\\' || path.Contains(':', StringComparison.Ordinal) || path.Contains('\0', StringComparison.Ordinal))
        {
            return true;
        }

        foreach (string segment in path.Split('/', '\\'))
        {
            if (segment == "..")
            {
                return true;
            }
        }

        return false;
    }
}
