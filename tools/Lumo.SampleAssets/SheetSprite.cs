namespace Lumo.SampleAssets;

/// <summary>A sprite of a sheet: its name and its rectangle in pixels from the image's top-left corner.</summary>
internal sealed record SheetSprite(string Name, int X, int Y, int Width, int Height);
