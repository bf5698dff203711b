/*
 * Checks the scene table in both directions: from game type to scene names, and from a scene name
 * back to its type.
 */
using Zorvik;

namespace Lumo.Module.Tests.host;

public sealed class SceneTableTests
{
    /// <summary>
    /// The rows -1 and 5 lie just outside the valid range 0 to 4 and must give empty names, not an
    /// exception.
    /// </summary>
    public static TheoryData<int, string, string> Scenes => new()
    {
        { 0, "Ready", "Download" },
        { 1, "VelunePrepare", "VeluneDownload" },
        { 2, "SkarnetGame", "SkarnetDownload" },
        { 3, "Nookle", "NookleDownload" },
        { 4, "Quellet8", "QuelletDownload" },
        { -1, string.Empty, string.Empty },
        { 5, string.Empty, string.Empty },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_game_type_names_its_game_and_download_scene_and_one_outside_the_table_names_none(int gameType, string gameScene, string downloadScene)
    {
        Assert.Equal(gameScene, SceneTable.GameScene(gameType));
        Assert.Equal(downloadScene, SceneTable.DownloadScene(gameType));
        Assert.False(SceneTable.IsSceneOf(gameType, string.Empty));
        if (gameScene.Length > 0)
        {
            Assert.Equal(gameType, SceneTable.ModeOf(gameScene));
            Assert.Equal(gameType, SceneTable.ModeOf(downloadScene));
            Assert.True(SceneTable.IsSceneOf(gameType, downloadScene));
            // The modulo keeps the neighbouring type inside the table: type 4 is checked against
            // type 0.
            Assert.False(SceneTable.IsSceneOf((gameType + 1) % 5, gameScene));
        }
    }

    [Fact]
    public void A_scene_of_no_mode_has_no_game_type()
    {
        Assert.Null(SceneTable.ModeOf(SceneTable.GameEnter));
        // An empty name gives null, even though types outside the table have empty scene names.
        Assert.Null(SceneTable.ModeOf(string.Empty));
    }
}
