/*
 * Checks ResourcesLoader.loadSprite against a Resources folder of the test's own, which the
 * constructor fills. A load that fails gives null in all cases here, so the log tells them apart:
 * no line for a missing or empty path, a warning for a refused one, a plain line for a file that
 * does not decode.
 */
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.TestSupport;

namespace Lumo.Module.Tests.services;

public sealed class ResourcesLoaderTests : ServicesTest
{
    public ResourcesLoaderTests()
        : base(ownResources: true)
    {
        Directory.CreateDirectory(Path.Combine(Folder, "Resources", "Sprites"));
        File.WriteAllBytes(Path.Combine(Folder, "Resources", "Sprites", "coin.png"), ImageServer.Png);
        // A valid image just above Resources, so that null for "../outside" comes from the refusal
        // and not from a missing or broken file.
        File.WriteAllBytes(Path.Combine(Folder, "outside.png"), ImageServer.Png);
        // Begins with the first four bytes of a PNG signature and then breaks off, so the file is
        // found but cannot be decoded.
        File.WriteAllBytes(Path.Combine(Folder, "Resources", "Sprites", "broken.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
    }

    [Fact]
    public void A_sprite_of_the_built_in_resources_loads_by_its_path_without_extension()
    {
        Sprite? sprite = ResourcesLoader.loadSprite("Sprites/coin");

        Assert.NotNull(sprite);
        Assert.Equal(("coin", 3f, 2f), (sprite.Name, sprite.Rect.Width, sprite.Rect.Height));
        Assert.Null(ResourcesLoader.loadSprite("Sprites/none"));
        Assert.Null(ResourcesLoader.loadSprite(string.Empty));
        Assert.Empty(Lines);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Sprites/../../outside")]
    [InlineData("Sprites\\..\\..\\outside")]
    [InlineData("/etc/hostname")]
    [InlineData("\\Sprites\\coin")]
    [InlineData("C:\\Sprites\\coin")]
    public void A_rooted_path_or_one_that_climbs_is_refused_with_a_warning(string path)
    {
        Assert.Null(ResourcesLoader.loadSprite(path));

        (string text, LogType type) = Assert.Single(Lines);
        Assert.Equal(LogType.Warning, type);
        Assert.Contains(path, text);
    }

    [Fact]
    public void A_file_that_does_not_decode_gives_nothing_and_only_a_plain_log_line()
    {
        new GameObject(nameof(LogMessageRece)).AddComponent<LogMessageRece>();

        Assert.Null(ResourcesLoader.loadSprite("Sprites/broken"));

        Assert.Equal(LogType.Log, Assert.Single(Lines).Type);
    }
}
