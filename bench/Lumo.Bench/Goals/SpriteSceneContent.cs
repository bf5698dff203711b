/*
 * Writes a sprite sheet, a scene file and a content.json into a temporary source folder, then has
 * ContentBuilder build them into the folder that Served names. The constructor does all of this,
 * so an instance is ready to serve once it exists, and Dispose deletes source and built content
 * together. The sheet's drawing, the sprite rectangles and the tiles' sprite names must agree on a
 * grid of four by four cells.
 */
using System.Globalization;
using System.Text;
using Lumo.ContentBuild;
using SkiaSharp;

namespace Lumo.Bench.Goals;

/// <summary>
/// Built content holding one game scene of a board of sprites: a camera and canvas, a background, and a grid of
/// tiles, each an image showing one of the sheet's sixteen sprites at one of a few sizes.
/// </summary>
internal sealed class SpriteSceneContent : IDisposable
{
    public const string SceneKey = "bench/Board.lumo";
    private const string SheetKey = "bench/tiles";
    /// <summary>
    /// Side of one sheet cell in pixels; it sets both where WriteSheet draws and the rectangles
    /// listed in content.json.
    /// </summary>
    private const int Cell = 64;

    /// <summary>
    /// Begins with a comma because each tile is appended after an object already in the list. The #
    /// marks are filled in by Scene, and none of them is the beginning of another, so the order of
    /// replacement does not matter.
    /// </summary>
    private const string Tile = """
        ,
        {"name": "tile#i", "parent": "BoardRoot", "components": [{"type": "Lumo.Engine.Ui.RectTransform", "values": {"AnchorMin": {"X": #x, "Y": #y}, "AnchorMax": {"X": #x, "Y": #y}, "Pivot": {"X": 0, "Y": 0}, "SizeDelta": {"X": #size, "Y": #size}}}, {"type": "Lumo.Engine.Ui.Image", "values": {"Sprite": {"content": "bench/tiles", "sprite": "tile_#sprite"}}}]}
        """;

    public SpriteSceneContent(int sprites)
    {
        Root = Directory.CreateTempSubdirectory("lumo-bench-sprites-").FullName;
        string source = Path.Combine(Root, "source");
        Directory.CreateDirectory(source);
        WriteSheet(Path.Combine(source, "tiles.png"));
        File.WriteAllText(Path.Combine(source, "Board.lumo"), Scene(sprites));
        // Sprites are numbered along the rows: tile_6 is in column 2 of row 1, so its rectangle is
        // [128, 64, 64, 64]. The doubled braces come out of string.Format as single ones.
        var names = Enumerable.Range(0, 16).Select(i => string.Format(CultureInfo.InvariantCulture, """{{ "name": "tile_{0}", "rect": [{1}, {2}, {3}, {3}] }}""", i, i % 4 * Cell, i / 4 * Cell, Cell));
        File.WriteAllText(Path.Combine(source, "content.json"), $$"""
            { "packages": [ { "name": "board", "labels": ["board"], "entries": [
              { "key": "{{SceneKey}}", "type": "Scene", "file": "Board.lumo" },
              { "key": "{{SheetKey}}", "type": "SpriteGroup", "file": "tiles.png", "sprites": [ {{string.Join(", ", names)}} ] } ] } ] }
            """);
        // Built without a signing key; SceneBuildGoal, in turn, gives its delivery no public key.
        ContentBuilder.Build([source], Served, null);
    }

    public string Root { get; }

    public string Served => Path.Combine(Root, "served");

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private static void WriteSheet(string path)
    {
        using var bitmap = new SKBitmap(Cell * 4, Cell * 4);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true })
        {
            // Sixteen steps of 22.5 degrees go once round the colour circle, so no two sprites
            // share a hue. The radius of 28.8 pixels in a half cell of 32 keeps each circle clear
            // of its neighbours' rectangles.
            for (int i = 0; i < 16; i++)
            {
                paint.Color = SKColor.FromHsl(i * 22.5f, 70f, 55f);
                canvas.DrawCircle((i % 4 * Cell) + (Cell / 2f), (i / 4 * Cell) + (Cell / 2f), Cell * 0.45f, paint);
            }
        }

        using SKData png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, png.ToArray());
    }

    private static string Scene(int sprites)
    {
        const int columns = 20;
        // Rounds up, so a part-filled last row counts: 500 sprites make 25 rows, 501 make 26.
        int rows = (sprites + columns - 1) / columns;
        var objects = new StringBuilder();
        objects.Append("""
            {"name": "BoardRoot", "components": [{"type": "Lumo.Engine.Ui.Camera"}, {"type": "Lumo.Engine.Ui.Canvas"}, {"type": "Lumo.Engine.Ui.CanvasScaler", "values": {"ReferenceResolution": {"X": 750, "Y": 1334}, "MatchWidthOrHeight": 0}}]},
            {"name": "Background", "parent": "BoardRoot", "components": [{"type": "Lumo.Engine.Ui.RectTransform", "values": {"AnchorMin": {"X": 0, "Y": 0}, "AnchorMax": {"X": 1, "Y": 1}, "SizeDelta": {"X": 0, "Y": 0}}}, {"type": "Lumo.Engine.Ui.Image", "values": {"Color": {"R": 0.1, "G": 0.3, "B": 0.2, "A": 1.0}}}]}
            """);
        for (int i = 0; i < sprites; i++)
        {
            // Positions are fractions of the board from 0 up to but not including 1. With 500
            // sprites, tile 47 is in column 7 of row 2, giving x 0.35, y 0.08, size 38 and sprite
            // 15. In y, the integer division must come first, as it finds the row.
            float x = i % columns / (float)columns;
            float y = i / columns / (float)rows;
            int size = 30 + (i % 3 * 4);
            // Numbers are written in the invariant culture, since a decimal comma would break the
            // JSON.
            objects.Append(Tile
                .Replace("#i", i.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("#x", x.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("#y", y.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("#size", size.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("#sprite", (i % 16).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }

        return "{\"name\": \"Board\", \"objects\": [" + objects + "]}";
    }
}
