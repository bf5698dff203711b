namespace Lumo.Engine.Media;

/// <summary>Turns the bytes of a file into an asset of the type a caller asks for.</summary>
public static class AssetDecoder
{
    private static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] s_audioExtensions = [".wav", ".ogg"];
    private static readonly string[] s_fontExtensions = [".ttf", ".otf", ".ttc"];
    private static readonly string[] s_textExtensions = [".txt", ".json", ".bytes", ".xml", ".csv", ".yaml", ".dll"];

    /// <summary>True for the asset types that can be made from the bytes of one file.</summary>
    public static bool CanDecode(Type assetType) => FileExtensions(assetType).Count > 0;

    /// <summary>File name extensions (with the dot) whose files decode to the type, in order of preference.</summary>
    public static IReadOnlyList<string> FileExtensions(Type assetType)
    {
        if (assetType == typeof(Texture2D) || assetType == typeof(Sprite))
        {
            return s_imageExtensions;
        }

        if (assetType == typeof(AudioClip))
        {
            return s_audioExtensions;
        }

        if (assetType == typeof(Font))
        {
            return s_fontExtensions;
        }

        if (assetType == typeof(TextAsset))
        {
            return s_textExtensions;
        }

        return [];
    }

    public static T Decode<T>(string name, byte[] bytes)
        where T : Asset => (T)Decode(typeof(T), name, bytes);

    /// <summary>Decodes by type; a sprite covers its whole texture. Throws <see cref="InvalidDataException"/> for bad bytes.</summary>
    public static Asset Decode(Type assetType, string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(bytes);
        if (assetType == typeof(Texture2D))
        {
            return Texture2D.Decode(name, bytes);
        }

        if (assetType == typeof(Sprite))
        {
            Texture2D texture = Texture2D.Decode(name, bytes);
            return Sprite.Create(texture);
        }

        if (assetType == typeof(AudioClip))
        {
            return AudioClip.FromBytes(name, bytes);
        }

        if (assetType == typeof(Font))
        {
            return Font.FromBytes(name, bytes);
        }

        if (assetType == typeof(TextAsset))
        {
            return new TextAsset(name, bytes);
        }

        throw new NotSupportedException($"\"{name}\": assets of type {assetType.Name} are not made from the bytes of one file");
    }
}
