/*
 * Names the entry types as constants and gathers them in a set that is compared ordinally, so
 * "sprite" does not match "Sprite".
 */
namespace Lumo.Platform.Content;

/// <summary>The entry types a catalog may name.</summary>
internal static class ContentTypes
{
    public const string TextAsset = "TextAsset";
    public const string Texture2D = "Texture2D";
    public const string Sprite = "Sprite";
    public const string SpriteGroup = "SpriteGroup";
    public const string SpriteAtlas = "SpriteAtlas";
    public const string AudioClip = "AudioClip";
    public const string Font = "Font";
    public const string Scene = "Scene";

    /// <summary>
    /// A constant added above must be listed here too, as the set is filled by hand.
    /// </summary>
    public static readonly IReadOnlySet<string> All = new HashSet<string>(StringComparer.Ordinal)
    {
        TextAsset, Texture2D, Sprite, SpriteGroup, SpriteAtlas, AudioClip, Font, Scene,
    };
}
