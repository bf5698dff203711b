namespace Lumo.Engine.Media;

/// <summary>Sprites packed together and found by name.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Sprite[] _sprites;
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        _sprites = sprites.ToArray();
        foreach (Sprite sprite in _sprites)
        {
            // The first sprite of a name wins, so a duplicate in a packed sheet cannot silently replace it.
            _byName.TryAdd(sprite.Name, sprite);
        }
    }

    public int SpriteCount => _sprites.Length;

    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);

    public Sprite[] GetSprites() => (Sprite[])_sprites.Clone();
}
