/*
 * Checks that Resources.Load finds a file by its path without extension, returns the same object
 * on a second load, and refuses paths that leave the resource folder or files of another type. The
 * constructor builds a temporary folder and starts a player on it, and Dispose removes both.
 */
using Lumo.Engine.Media;
using Lumo.Engine.Runtime;

namespace Lumo.Engine.Tests;

public sealed class ResourcesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lumo-resources-").FullName;
    private readonly Player _player;

    public ResourcesTests()
    {
        string root = Path.Combine(_folder, "Resources");
        Directory.CreateDirectory(Path.Combine(root, "Text"));
        File.WriteAllText(Path.Combine(root, "Text", "greeting.txt"), "你好");
        // Lies one level above the root, where both "../secret" and "Text/../../secret" lead, so a
        // null there shows confinement and not a missing file.
        File.WriteAllText(Path.Combine(_folder, "secret.txt"), "outside");
        _player = Player.Start(new PlayerOptions { FixedDeltaTime = 1f / 60f, Quiet = true, ResourcesPath = root });
    }

    public void Dispose()
    {
        // The player goes first, so that it no longer uses the folder when it is deleted.
        _player.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_resource_is_found_by_its_path_without_extension_and_decoded_once()
    {
        TextAsset? text = Resources.Load<TextAsset>("Text/greeting");

        Assert.NotNull(text);
        Assert.Equal("你好", text.Text);
        Assert.Equal("greeting", text.Name);
        Assert.Same(text, Resources.Load<TextAsset>("Text/greeting"));
    }

    [Theory]
    [InlineData("Text/missing")]
    [InlineData("../secret")]
    [InlineData("Text/../../secret")]
    public void A_path_with_no_file_inside_the_folder_finds_nothing(string path)
    {
        Assert.Null(Resources.Load<TextAsset>(path));
    }

    [Fact]
    public void A_file_of_another_kind_is_not_taken_for_the_asked_type()
    {
        Assert.Null(Resources.Load<Font>("Text/greeting"));
    }
}
