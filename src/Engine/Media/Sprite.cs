using System.Numerics;

namespace Lumo.Engine.Media;

/// <summary>A rectangle of a texture, drawn by image widgets.</summary>
public sealed class Sprite : Asset
{
    private Sprite(string name, Texture2D texture, RectF rect, Vector2 pivot)
        : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public Texture2D Texture { get; }

    /// <summary>The texels the sprite shows, in texel units from the texture's top-left corner.</summary>
    public RectF Rect { get; }

    /// <summary>Normalised within <see cref="Rect"/>; (0, 0) is the lower left, (0.5, 0.5) the centre.</summary>
    public Vector2 Pivot { get; }

    public static Sprite Create(Texture2D texture, RectF rect, Vector2 pivot) => Create(texture.Name, texture, rect, pivot);

    public static Sprite Create(string name, Texture2D texture, RectF rect, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentOutOfRangeException(
                nameof(rect), $"Sprite \"{name}\": {rect} does not lie inside the {texture.Width}x{texture.Height} texture \"{texture.Name}\"");
        }

        return new Sprite(name, texture, rect, pivot);
    }

    /// <summary>A sprite of the whole texture, pivot at its centre.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture.Name, texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}
