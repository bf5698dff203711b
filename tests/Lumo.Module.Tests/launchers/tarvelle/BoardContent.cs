using Lumo.TestSupport;
using SkiaSharp;

namespace Lumo.Module.Tests.launchers.tarvelle;

/// <summary>
/// The Tarvelle board's sprite groups as a content source, with names that exercise the placement by number:
/// backgrounds in reverse order with a late duplicate of 3 and three names that must be dropped, owner colours
/// with a name that is not a number, and the text group in both scripts, told apart by their names.
/// </summary>
internal static class BoardContent
{
    public static readonly string[] Groups = ["place_group", "place_txt_group", "place_fg_group", "place_own_state_group", "img_road_reward_card"];

    /// <summary>Writes the board source, leaving out the entries of <paramref name="leaveOut"/>.</summary>
    public static Action<string> Without(params string[] leaveOut) => folder => Write(folder, leaveOut);

    private static void Write(string folder, string[] leaveOut)
    {
        File.WriteAllBytes(Path.Combine(folder, "board.png"), TestMedia.Png(2, 2, (x, y) => new SKColor((byte)(x * 255), (byte)(y * 255), 0)));
        IEnumerable<string> backgrounds = Enumerable.Range(0, 16).Reverse().Select(i => $"place_group_{i}").Concat(["place_group_16", "bg", "_7", "again_3"]);
        var entries = new List<string>
        {
            Group("place_group", backgrounds),
            Group("place_txt_group", Enumerable.Range(0, 45).Select(i => $"txt_{i}")),
            Group("place_txt_group_tw", Enumerable.Range(0, 45).Select(i => $"tw_{i}")),
            Group("place_fg_group", Enumerable.Range(0, 13).Select(i => $"fg_{i}")),
            Group("place_own_state_group", ["own_4", "own_3", "own_2", "own_1", "own_red", "own_5"]),
            """{ "key": "img_road_reward_card", "type": "Sprite", "file": "board.png" }""",
        };
        entries.RemoveAll(entry => leaveOut.Any(key => entry.Contains($"\"key\": \"{key}\"", StringComparison.Ordinal)));
        File.WriteAllText(Path.Combine(folder, "content.json"), $$"""
            { "packages": [ { "name": "board", "labels": ["{{services.ContentScope.Label}}"], "entries": [
              {{string.Join(",\n", entries)}}
            ] } ] }
            """);
    }

    private static string Group(string key, IEnumerable<string> names)
    {
        string sprites = string.Join(", ", names.Select(name => $$"""{ "name": "{{name}}", "rect": [0, 0, 1, 1] }"""));
        return $$"""{ "key": "{{key}}", "type": "SpriteGroup", "file": "board.png", "sprites": [ {{sprites}} ] }""";
    }
}
