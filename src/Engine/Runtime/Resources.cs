using Lumo.Engine.Media;

namespace Lumo.Engine.Runtime;

/// <summary>
/// Built-in resources shipped with the program, by path without extension ("Font/fangyuehei"), from the
/// player's <see cref="PlayerOptions.ResourcesPath"/> folder. Each path is decoded once per player and type.
/// </summary>
/// <remarks>
/// A path names a file under the folder with one of the type's extensions (images for textures and sprites,
/// wav/ogg for clips, ttf/otf/ttc for fonts, text-like files for text assets), or an entry of the folder's
/// alias map; a path that leads outside the folder finds nothing.
/// </remarks>
public static class Resources
{
    /// <summary>The resource at <paramref name="path"/> as a <typeparamref name="T"/>, or null when there is none; a file that does not decode throws <see cref="InvalidDataException"/>.</summary>
    public static T? Load<T>(string path)
        where T : Asset
    {
        ArgumentNullException.ThrowIfNull(path);
        Player player = Player.Current;
        (Type, string) key = (typeof(T), path);
        lock (player.ResourceCache)
        {
            if (player.ResourceCache.TryGetValue(key, out Asset? cached))
            {
                return (T)cached;
            }
        }

        if (AssetFiles.Load(typeof(T), player.Options.ResourcesPath, path) is not T loaded)
        {
            return null;
        }

        lock (player.ResourceCache)
        {
            player.ResourceCache.TryAdd(key, loaded);
            return (T)player.ResourceCache[key];
        }
    }
}
