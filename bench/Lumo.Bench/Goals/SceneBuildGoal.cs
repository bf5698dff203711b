using System.Diagnostics;
using System.Globalization;
using Lumo.Engine.Rendering;
using Lumo.Engine.Runtime;
using Lumo.Platform.Content;

namespace Lumo.Bench.Goals;

/// <summary>
/// The frames of a game scene of 500 sprites coming in from content: from the load's start until the scene is
/// active and drawn twice, frames paced at 60 a second, rendered headless. The tiles are 500 images, each an asset
/// of its own, as a real board's art is; beside them, the same board drawn from the sixteen sprites of one sheet.
/// Each round is a new player, renderer and content delivery over the same built content, so nothing of the scene
/// is kept from an earlier round; the first round also compiles the code paths, as a user's first game scene of a
/// process does, and counts with the others.
/// </summary>
internal sealed class SceneBuildGoal : IGoal
{
    private const int Sprites = 500;
    private const int Rounds = 9;
    private const double Target = 33;
    private static readonly TimeSpan s_frame = TimeSpan.FromSeconds(1.0 / 60.0);

    private readonly Tiles _tiles;

    public SceneBuildGoal(Tiles tiles)
    {
        _tiles = tiles;
    }

    /// <summary>Where the board's tiles come from.</summary>
    public enum Tiles
    {
        /// <summary>Each tile its own image asset.</summary>
        DistinctAssets,

        /// <summary>Every tile one of the sixteen sprites of one sheet.</summary>
        OneSheet,
    }

    public string Name => _tiles == Tiles.DistinctAssets ? "scene-build-500-sprites" : "scene-build-500-sprites-one-sheet";

    public GoalResult Measure()
    {
        using var content = new SpriteSceneContent(Sprites, _tiles == Tiles.DistinctAssets);
        double first = LongestFrame(content);
        var longest = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            longest.Add(LongestFrame(content));
        }

        double max = Math.Max(first, longest.Max());
        string figure = string.Format(
            CultureInfo.InvariantCulture,
            "{0:0.0} ms at most, {1:0.0} ms median, of the longest frame while a scene of {2} sprites ({3}) loads and first draws ({4} rounds; {5:0.0} ms in the process's first round)",
            max,
            AlternatingSampler.Median(longest),
            Sprites,
            _tiles == Tiles.DistinctAssets ? "distinct images, each an asset of its own" : "every one from a sheet of 16",
            longest.Count,
            first);

        // The sheet makes a few scaled copies where a real board makes one for each image: shown beside, not judged.
        return _tiles == Tiles.OneSheet
            ? GoalResult.FigureOnly(figure)
            : new GoalResult(figure, string.Format(CultureInfo.InvariantCulture, "no frame over {0:0} ms", Target), max <= Target);
    }

    private static double LongestFrame(SpriteSceneContent content)
    {
        string cache = Directory.CreateTempSubdirectory("lumo-bench-sprites-cache-").FullName;
        try
        {
            using var renderer = new SkiaRenderer();
            using Player player = Player.Start(new PlayerOptions { Quiet = true, ScreenWidth = 405, ScreenHeight = 720, Renderer = renderer });
            using var delivery = new ContentDelivery(new ContentDeliveryOptions { ServerAddress = content.Served, CacheFolder = cache });
            delivery.UpdateCatalogs().WaitForCompletion();
            delivery.DownloadDependencies("board").WaitForCompletion();
            player.RunFrames(2);
            ContentHandle<LoadedScene> load = delivery.LoadSceneAsync(SpriteSceneContent.SceneKey);
            double longest = 0;
            int drawnAfter = 0;
            var clock = Stopwatch.StartNew();
            while (drawnAfter < 2)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(30))
                {
                    throw new TimeoutException("the scene of sprites did not load within 30 s: " + load.ErrorText);
                }

                long start = Stopwatch.GetTimestamp();
                player.Step();
                longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (load.IsDone)
                {
                    if (load.Status != ContentStatus.Succeeded)
                    {
                        throw new InvalidOperationException("the scene of sprites did not load: " + load.ErrorText);
                    }

                    drawnAfter++;
                }

                Thread.Sleep(s_frame);
            }

            return longest;
        }
        finally
        {
            Directory.Delete(cache, recursive: true);
        }
    }
}
