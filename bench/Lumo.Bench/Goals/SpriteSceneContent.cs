/*
 * Writes PNG tiles, a scene file and a content.json into a temporary folder, then has
 * ContentBuilder build them into Served, which SceneBuildGoal gives its deliveries as the server
 * address. The constructor does all of this, so an instance can be read at once, until Dispose
 * deletes the folder with sources and output. Entry keys and sprite names are written by the
 * constructor and again by Scene, and the two must agree for the tiles to find their images.
 */
using System.Globalization;
using System.Text;
using Lumo.ContentBuild;
using SkiaSharp;

namespace Lumo.Bench.Goals;

/// <summary>
/// Built content holding one game scene of a board of sprites: a camera and canvas, a background, and a grid of
/// tiles at a few sizes. Each tile is either its own image, an asset of its own, as the art of a real board is, or
/// one of the sixteen sprites of one sheet.
/// </summary>
internal sealed class SpriteSceneContent : IDisposable
{
    public const string SceneKey = "bench/Board.lumo";
    private const string SheetKey = "bench/tiles";
    private const int SheetSprites = 16;
    /// <summary>
    /// In pixels; the drawn cells and the sheet's sprite rects both come from it, so they stay
    /// aligned.
    /// </summary>
    private const int Cell = 64;

    /// <summary>
    /// The # marks are filled in by Scene, which leaves the JSON braces unescaped. The leading
    /// comma separates each tile from the object before it, so a tile can never come first in the
    /// list.
    /// </summary>
    private const string Tile = """
        ,
        {"name": "tile#i", "parent": "BoardRoot", "components": [{"type": "Lumo.Engine.Ui.RectTransform", "values": {"AnchorMin": {"X": #x, "Y": #y}, "AnchorMax": {"X": #x, "Y": #y}, "Pivot": {"X": 0, "Y": 0}, "SizeDelta": {"X": #size, "Y": #size}}}, {"type": "Lumo.Engine.Ui.Image", "values": {"Sprite": #sprite}}]}
        """;

    public SpriteSceneContent(int sprites, bool distinctAssets)
    {
        Root = Directory.CreateTempSubdirectory("lumo-bench-sprites-").FullName;
        string source = Path.Combine(Root, "source");
        Directory.CreateDirectory(source);
        var entries = new List<string> { $$"""{ "key": "{{SceneKey}}", "type": "Scene", "file": "Board.lumo" }""" };
        if (distinctAssets)
        {
            Directory.CreateDirectory(Path.Combine(source, "tiles"));
            for (int i = 0; i < sprites; i++)
            {
                WriteImage(Path.Combine(source, "tiles", Invariant($"tile_{i}.png")), 1, 1, i);
                entries.Add(Invariant($$"""{ "key": "bench/tile_{{i}}", "type": "Sprite", "file": "tiles/tile_{{i}}.png" }"""));
            }
        }
        else
        {
            // The 4 × 4 cells must match SheetSprites and the 4 in the rects below.
            WriteImage(Path.Combine(source, "tiles.png"), 4, 4, 0);
            // Sprites run row by row: sprite 6 has its rect at x = 6 % 4 × 64 = 128 and y = 6 / 4
            // × 64 = 64.
            var names = Enumerable.Range(0, SheetSprites).Select(i => Invariant($$"""{ "name": "tile_{{i}}", "rect": [{{i % 4 * Cell}}, {{i / 4 * Cell}}, {{Cell}}, {{Cell}}] }"""));
            entries.Add($$"""{ "key": "{{SheetKey}}", "type": "SpriteGroup", "file": "tiles.png", "sprites": [ {{string.Join(", ", names)}} ] }""");
        }

        File.WriteAllText(Path.Combine(source, "Board.lumo"), Scene(sprites, distinctAssets));
        // The "board" label is what SceneBuildGoal downloads before it loads the scene, so the
        // scene and its tiles share this one package.
        File.WriteAllText(Path.Combine(source, "content.json"), $$"""
            { "packages": [ { "name": "board", "labels": ["board"], "entries": [
              {{string.Join(",\n  ", entries)}} ] } ] }
            """);
        ContentBuilder.Build([source], Served, null);
    }

    public string Root { get; }

    public string Served => Path.Combine(Root, "served");

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>An image of columns × rows cells, each a disc of its own hue, starting at the hue of <paramref name="first"/>.</summary>
    private static void WriteImage(string path, int columns, int rows, int first)
    {
        using var bitmap = new SKBitmap(Cell * columns, Cell * rows);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true })
        {
            for (int i = 0; i < columns * rows; i++)
            {
                // Hue repeats after 16 discs and lightness after 7, so a colour returns only after
                // 112: disc 17 has the hue of disc 1 (22.5) but lightness 55 instead of 45.
                paint.Color = SKColor.FromHsl((first + i) * 22.5f % 360f, 70f, 40f + ((first + i) % 7 * 5f));
                // The radius of 28.8 in a cell of 64 leaves 3.2 pixels clear on each side, so
                // neighbouring sprites of the sheet do not touch.
                canvas.DrawCircle((i % columns * Cell) + (Cell / 2f), (i / columns * Cell) + (Cell / 2f), Cell * 0.45f, paint);
            }
        }

        using SKData png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, png.ToArray());
    }

    private static string Scene(int sprites, bool distinctAssets)
    {
        const int columns = 20;
        // Rounds up so that a part-filled last row counts: 500 sprites give 25 rows, 501 give 26.
        int rows = (sprites + columns - 1) / columns;
        var objects = new StringBuilder();
        objects.Append("""
            {"name": "BoardRoot", "components": [{"type": "Lumo.Engine.Ui.Camera"}, {"type": "Lumo.Engine.Ui.Canvas"}, {"type": "Lumo.Engine.Ui.CanvasScaler", "values": {"ReferenceResolution": {"X": 750, "Y": 1334}, "MatchWidthOrHeight": 0}}]},
            {"name": "Background", "parent": "BoardRoot", "components": [{"type": "Lumo.Engine.Ui.RectTransform", "values": {"AnchorMin": {"X": 0, "Y": 0}, "AnchorMax": {"X": 1, "Y": 1}, "SizeDelta": {"X": 0, "Y": 0}}}, {"type": "Lumo.Engine.Ui.Image", "values": {"Color": {"R": 0.1, "G": 0.3, "B": 0.2, "A": 1.0}}}]}
            """);
        for (int i = 0; i < sprites; i++)
        {
            // Anchors are fractions of the board from 0 up to, but not including, 1. In y the
            // integer division comes first and picks the row: of 500 tiles, tile 45 sits at x = 5
            // / 20 = 0.25 and y = 2 / 25 = 0.08.
            float x = i % columns / (float)columns;
            float y = i / columns / (float)rows;
            // Sizes cycle through 30, 34 and 38; as 3 and 16 share no factor, a sheet sprite turns
            // up in all three sizes once there are 48 tiles.
            int size = 30 + (i % 3 * 4);
            string sprite = distinctAssets
                ? Invariant($$"""{"content": "bench/tile_{{i}}"}""")
                : Invariant($$"""{"content": "{{SheetKey}}", "sprite": "tile_{{i % SheetSprites}}"}""");
            // Numbers are formatted invariantly because a decimal comma from the machine's culture
            // would break the JSON.
            objects.Append(Tile
                .Replace("#i", i.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("#x", x.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("#y", y.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("#size", size.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("#sprite", sprite, StringComparison.Ordinal));
        }

        return "{\"name\": \"Board\", \"objects\": [" + objects + "]}";
    }
}
