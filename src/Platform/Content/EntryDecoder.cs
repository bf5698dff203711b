using System.Globalization;
using System.Numerics;
using System.Text;
using Lumo.Engine.Media;

namespace Lumo.Platform.Content;

/// <summary>Makes the asset a caller asks for out of a catalog entry and the files of its package.</summary>
internal static class EntryDecoder
{
    /// <summary>The type an entry decodes to when the caller does not name one (scene fields, untyped loads).</summary>
    public static Type DefaultType(CatalogEntry entry) => entry.Type switch
    {
        ContentTypes.Texture2D => typeof(Texture2D),
        ContentTypes.Sprite => typeof(Sprite),
        ContentTypes.SpriteGroup => typeof(Sprite[]),
        ContentTypes.SpriteAtlas => typeof(SpriteAtlas),
        ContentTypes.AudioClip => typeof(AudioClip),
        ContentTypes.Font => typeof(Font),
        _ => typeof(TextAsset),
    };

    /// <summary>The name an asset of the entry carries: the last part of its key, without extension.</summary>
    public static string AssetName(CatalogEntry entry)
    {
        // With no "/" LastIndexOf gives -1, so the slice starts at 0 and keeps the whole key.
        // "ui/logo.png" becomes "logo", while "ui/.cfg" would become empty and so stays ".cfg".
        string last = entry.Key[(entry.Key.LastIndexOf('/') + 1)..];
        string name = Path.GetFileNameWithoutExtension(last);
        return name.Length > 0 ? name : last;
    }

    /// <summary>Every package file the entry reads; all must pass the path rule before anything is read.</summary>
    public static IEnumerable<string> Files(CatalogEntry entry)
    {
        // The entry's own path comes first, even if every sprite names another. Paths are not
        // deduplicated, so sprites sharing a texture file repeat it.
        yield return entry.Path;
        foreach (CatalogSprite sprite in entry.Sprites ?? [])
        {
            if (sprite.Path is not null)
            {
                yield return sprite.Path;
            }
        }
    }

    /// <summary>
    /// Everything of the entry its item is made from (key, type, files and the sprites cut out of them): an item
    /// decoded under one catalog serves another only when all of it is the same.
    /// </summary>
    public static string Identity(CatalogEntry entry)
    {
        // Each part goes with its length, so no key or name can pass for the parts of another entry.
        var text = new StringBuilder();
        void Part(string? value) => text.Append(value?.Length ?? -1).Append(':').Append(value);
        Part(entry.Key);
        Part(entry.Type);
        Part(entry.Path);
        foreach (CatalogSprite sprite in entry.Sprites ?? [])
        {
            Part(sprite.Name);
            Part(sprite.Path);
            Part(sprite.Rect is null ? null : string.Join(',', sprite.Rect.Select(Invariant)));
            Part(sprite.Pivot is null ? null : string.Join(',', sprite.Pivot.Select(Invariant)));
        }

        return text.ToString();
    }

    /// <summary>
    /// Types are matched exactly, and the entry's type is not compared with the request: byte[]
    /// gives the raw file of any entry. A type outside the branches ends in the exception, before
    /// anything is read.
    /// </summary>
    public static object Decode(CatalogEntry entry, Type requested, Func<string, byte[]> read)
    {
        if (requested == typeof(object) || requested == typeof(Asset))
        {
            requested = DefaultType(entry);
        }

        string name = AssetName(entry);
        if (requested == typeof(byte[]))
        {
            return read(entry.Path);
        }

        if (requested == typeof(TextAsset))
        {
            return new TextAsset(name, read(entry.Path));
        }

        if (requested == typeof(Texture2D))
        {
            return Texture2D.Decode(name, read(entry.Path));
        }

        if (requested == typeof(AudioClip))
        {
            return AudioClip.FromBytes(name, read(entry.Path));
        }

        if (requested == typeof(Font))
        {
            return Font.FromBytes(name, read(entry.Path));
        }

        if (requested == typeof(Sprite))
        {
            // Index 0 exists, because Sprites returns one sprite even for an entry that lists
            // none.
            return Sprites(entry, name, read)[0];
        }

        if (requested == typeof(Sprite[]))
        {
            return Sprites(entry, name, read);
        }

        if (requested == typeof(SpriteAtlas))
        {
            return new SpriteAtlas(name, Sprites(entry, name, read));
        }

        throw new ContentException($"key '{entry.Key}' ({entry.Type}) cannot be loaded as {requested.Name}");
    }

    private static string Invariant(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static Sprite[] Sprites(CatalogEntry entry, string name, Func<string, byte[]> read)
    {
        // Shared by the sprites of one call, so a file named by several is read and decoded once
        // and they use the same Texture2D.
        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        Texture2D TextureOf(string path)
        {
            if (!textures.TryGetValue(path, out Texture2D? texture))
            {
                texture = Texture2D.Decode(Path.GetFileNameWithoutExtension(path), read(path));
                textures.Add(path, texture);
            }

            return texture;
        }

        // A null or empty list gives one sprite over the whole texture, with its pivot in the
        // middle.
        if (entry.Sprites is not { Count: > 0 } sprites)
        {
            Texture2D whole = TextureOf(entry.Path);
            return [Sprite.Create(name, whole, new RectF(0, 0, whole.Width, whole.Height), new Vector2(0.5f, 0.5f))];
        }

        var result = new Sprite[sprites.Count];
        for (int i = 0; i < sprites.Count; i++)
        {
            CatalogSprite sprite = sprites[i];
            Texture2D texture = TextureOf(sprite.Path ?? entry.Path);
            // The pattern needs exactly four numbers: [8, 0, 16, 32] gives x 8, y 0, width 16,
            // height 32. Null or any other count takes the full texture.
            RectF rect = sprite.Rect is [float x, float y, float width, float height]
                ? new RectF(x, y, width, height)
                : new RectF(0, 0, texture.Width, texture.Height);
            Vector2 pivot = sprite.Pivot is [float px, float py] ? new Vector2(px, py) : new Vector2(0.5f, 0.5f);
            result[i] = Sprite.Create(sprite.Name, texture, rect, pivot);
        }

        return result;
    }
}
