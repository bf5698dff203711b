using System.Diagnostics;
using Lumo.Engine.Media;
using Lumo.Engine.Rendering;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Module.TestSupport;
using Lumo.Platform.CodeLoading;
using Lumo.Platform.Content;
using Newtonsoft.Json;
using Zorvik;
using BundledContent = Lumo.Desktop.BundledContent;

namespace Lumo.Bench.Launchers;

/// <summary>
/// One entry into a game mode in a process of its own, as the desktop runs it: the bundled content on loopback,
/// frames rendered headless and paced at 60 per second, the open-game route message sent once the start scene
/// has shown for half a second; counts the frames and the time until the game scene is active and the download
/// scene gone, and the longest of those frames (the first one holds the route message's handling). The other
/// kind of sample loads the logic module first and counts the game scene's own load alone.
/// </summary>
internal static class ModeEntrySample
{
    private const int StartSceneFrames = 30;

    private static readonly TimeSpan s_frame = TimeSpan.FromSeconds(1.0 / 60.0);
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(30);

    /// <summary>What one sample process measures.</summary>
    public enum Kind
    {
        /// <summary>Route message to game scene, over whatever the cache folder holds.</summary>
        Entry,

        /// <summary>The game scene's load alone, the logic module loaded before the count starts.</summary>
        SceneLoad,
    }

    /// <summary>Measures one entry over <paramref name="cache"/> and prints "frames ms longest-frame-ms"; exit code 1 when the game scene did not come.</summary>
    public static int Run(LumoGameMode mode, Kind kind, string cache)
    {
        ModeRow row = ModeTable.Of(mode);
        using var host = new HostReceiver(() => string.Empty);
        using var renderer = new SkiaRenderer();
        using Player player = Player.Start(new PlayerOptions { Platform = RuntimePlatform.Android, ScreenWidth = 405, ScreenHeight = 720, Renderer = renderer, Quiet = true });
        using BundledContent content = BundledContent.Start(null, cache);
        ModuleScenes.Register();
        DownloadScenes.Register();
        SceneManager.LoadScene(ModuleScenes.GameEnter);
        for (int i = 0; i < StartSceneFrames; i++)
        {
            player.Step();
            Thread.Sleep(s_frame);
        }

        Func<bool> arrived;
        Stopwatch clock;
        if (kind == Kind.Entry)
        {
            // The host writes its message before it sends it: that is not the module's time.
            string openGame = JsonConvert.SerializeObject(new RounteMsg { type = 0, gameType = (int)mode });
            clock = Stopwatch.StartNew();
            player.SendMessage(ModuleScenes.RouteObjectName, ModuleScenes.RouteMethodName, openGame);
            arrived = () => SceneManager.GetActiveScene().Name == row.GameScene && SceneManager.GetSceneByName(row.DownloadScene) is null;
        }
        else
        {
            ContentHandle<TextAsset> module = content.Delivery.LoadAsset<TextAsset>(row.ModuleKey);
            module.WaitForCompletion();
            player.Step();
            LogicModuleLoader.Load(mode.ToString(), module.Result?.Bytes ?? throw new InvalidOperationException(module.ErrorText), module.CodeOrigin);
            clock = Stopwatch.StartNew();
            ContentHandle<LoadedScene> load = content.Delivery.LoadSceneAsync(row.SceneKey, activateOnLoad: true);
            arrived = () => load.IsDone;
        }

        int frames = 0;
        TimeSpan longest = TimeSpan.Zero;
        TimeSpan frameStart = TimeSpan.Zero;
        while (!arrived())
        {
            if (clock.Elapsed > s_limit)
            {
                Console.Error.WriteLine($"{mode}: the game scene did not open within {s_limit.TotalSeconds} s");
                return 1;
            }

            TimeSpan next = s_frame * (frames + 1);
            player.Step();
            frames++;
            longest = TimeSpan.FromTicks(Math.Max(longest.Ticks, (clock.Elapsed - frameStart).Ticks));
            TimeSpan wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }

            frameStart = clock.Elapsed;
        }

        if (SceneManager.GetSceneByName(row.GameScene) is null)
        {
            Console.Error.WriteLine($"{mode}: the game scene did not load");
            return 1;
        }

        Console.WriteLine(FormattableString.Invariant($"{frames} {clock.Elapsed.TotalMilliseconds:0.0} {longest.TotalMilliseconds:0.0}"));
        return 0;
    }
}
