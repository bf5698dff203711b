/*
 * Exercises the loader's two caches, one for synchronous and one for asynchronous loads, each
 * keeping a handle and a reference count per key. xUnit creates the class anew for each test, so
 * each one starts with empty caches and a scope whose catalog is current and whose label is
 * already downloaded. Synchronous loads are checked straight after the call, while callbacks of
 * unfinished asynchronous loads are gathered in a list and awaited by stepping frames with Pump.
 * Log lines are read from the scope, either as the engine wrote them or as the host received them.
 */
using System.Collections;
using System.Numerics;
using Lumo.Engine.Audio;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Engine.Tasks;
using Lumo.Platform.Content;
using Lumo.TestSupport;
using SkiaSharp;

namespace Lumo.Module.Tests.services;

public sealed class AddressableResLoaderTests : IDisposable
{
    private readonly ContentScope _content = new ContentScope().Ready();

    private AddressableResLoader Loader => _content.Loader;

    public void Dispose()
    {
        // The scope also clears the static ContentDelivery.Current, so the next test does not load
        // through this one's delivery.
        _content.Dispose();
    }

    [Fact]
    public void The_loader_answers_loads_before_its_own_start_step()
    {
        // The scope added the loader without stepping a frame: its start step has not run.
        Assert.NotNull(Loader.LoadAssetReference<AudioClip>("audio/beep"));
        // The count starts at 1 with the load that creates the entry, not at 0.
        Assert.Equal(1, Loader.loadedReferencesCount["audio/beep"]);
    }

    [Fact]
    public void Repeated_synchronous_loads_share_one_handle_and_all_references_go_in_one_release()
    {
        AudioClip? first = Loader.LoadAssetReference<AudioClip>("audio/beep");
        ContentHandle handle = Loader.loadedReferences["audio/beep"];
        AudioClip? second = Loader.LoadAssetReference<AudioClip>("audio/beep");
        AudioClip? third = Loader.LoadAssetReference<AudioClip>("audio/beep");

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Same(first, third);
        // The later calls add to the count only; the handle made by the first call stays in the
        // cache.
        Assert.Same(handle, Loader.loadedReferences["audio/beep"]);
        Assert.Equal(3, Loader.loadedReferencesCount["audio/beep"]);

        // One call is enough although the count stands at 3, because this release does not work
        // the count down step by step.
        Loader.UnloadAllReference();

        Assert.False(handle.IsValid);
        Assert.Empty(Loader.loadedReferences);
        Assert.Empty(Loader.loadedReferencesCount);
        Assert.NotNull(Loader.LoadAssetReference<AudioClip>("audio/beep"));
        // The released handle is no longer valid, so a load after the release has to make a new
        // one instead of finding the old.
        Assert.NotSame(handle, Loader.loadedReferences["audio/beep"]);
    }

    [Fact]
    public void A_key_that_cannot_be_loaded_answers_null_and_stays_cached_failed_until_all_are_released()
    {
        Assert.Null(Loader.LoadAssetReference<AudioClip>("audio/missing"));
        Assert.Null(Loader.LoadAssetReference<AudioClip>("audio/missing"));

        // The failed handle stays cached under its key, and a load that answers null still counts:
        // two calls give 2. A caller therefore holds a reference even after a failure.
        Assert.Equal(ContentStatus.Failed, Loader.loadedReferences["audio/missing"].Status);
        Assert.Equal(2, Loader.loadedReferencesCount["audio/missing"]);
        // A failed handle is still a valid one, so this message must not appear for it.
        Assert.DoesNotContain("handle is not Valid!", _content.HostLog);
    }

    [Fact]
    public void Reading_a_cached_key_as_another_type_is_a_type_error_after_the_count_is_raised()
    {
        Loader.LoadAssetReference<AudioClip>("audio/beep");

        // The cached handle holds an AudioClip, so reading it as a Font throws. The count has
        // already gone from 1 to 2 by then, and the exception does not take it back.
        Assert.Throws<InvalidCastException>(() => Loader.LoadAssetReference<Font>("audio/beep"));
        Assert.Equal(2, Loader.loadedReferencesCount["audio/beep"]);
    }

    [Fact]
    public void The_object_form_of_the_synchronous_load_is_not_implemented()
    {
        // The argument's static type is object, which picks this overload; a string would pick the
        // working one.
        Assert.Throws<NotImplementedException>(() => Loader.LoadAssetReference<AudioClip>(new object()));
    }

    [Fact]
    public void Asynchronous_loads_of_a_running_key_all_get_the_same_asset_and_a_done_key_answers_within_the_call()
    {
        var results = new List<AudioClip?>();
        Loader.LoadAssetReferenceAsync<AudioClip>("audio/boop", results.Add);
        Loader.LoadAssetReferenceAsync<AudioClip>("audio/boop", results.Add);
        // The second call joins the load that is still running. No frame has been stepped yet, so
        // neither callback has been called.
        Assert.False(Loader.asyncLoadedReferences["audio/boop"].Handle.IsDone);
        Assert.Empty(results);

        Assert.True(_content.Pump(() => results.Count == 2));
        // The handle is done by now, so the callback runs before this call returns; no frame is
        // stepped before the third result is checked.
        Loader.LoadAssetReferenceAsync<AudioClip>("audio/boop", results.Add);

        Assert.Equal(3, results.Count);
        Assert.NotNull(results[0]);
        Assert.All(results, clip => Assert.Same(results[0], clip));
        Assert.Equal(3, Loader.asyncLoadedReferencesCount["audio/boop"]);
        // An asynchronous load leaves the synchronous cache alone, so the same key can be counted
        // in each of them separately.
        Assert.False(Loader.loadedReferences.ContainsKey("audio/boop"));
    }

    [Fact]
    public void A_load_made_inside_the_block_of_a_held_item_shares_its_handle_and_both_references_are_released()
    {
        // Loading the text directly through the delivery completes the item beforehand, which lets
        // the loader's own load, made by guid, call back within the call.
        ContentHandle<TextAsset> held = _content.Delivery.LoadAsset<TextAsset>("sample/hello");
        held.WaitForCompletion();
        var reference = new AssetReference(ContentScope.TextGuid);
        var results = new List<TextAsset?>();
        int countInside = 0;

        Loader.LoadAssetReferenceAsync<TextAsset>(reference, outer =>
        {
            results.Add(outer);
            // This load re-enters the loader while the outer callback is still running, so the
            // outer entry must already be in the cache, or a second handle would be made and one
            // reference lost.
            Loader.LoadAssetReferenceAsync<TextAsset>(reference, results.Add);
            countInside = Loader.asyncLoadedReferencesCount[ContentScope.TextGuid];
        });

        Assert.Equal(2, results.Count);
        Assert.Equal("你好", results[0]?.Text);
        Assert.Same(results[0], results[1]);
        Assert.Equal(2, countInside);
        Assert.Equal(2, Loader.asyncLoadedReferencesCount[ContentScope.TextGuid]);
        ContentHandle handle = Loader.asyncLoadedReferences[ContentScope.TextGuid].Handle;

        // The count goes from 2 to 1 and the handle survives; the second unload brings it to 0 and
        // releases the handle together with both dictionary entries.
        Loader.UnloadReference(reference);
        Assert.True(handle.IsValid);
        Loader.UnloadReference(reference);

        Assert.False(handle.IsValid);
        Assert.Empty(Loader.asyncLoadedReferences);
        Assert.Empty(Loader.asyncLoadedReferencesCount);
    }

    [Fact]
    public void A_failed_asynchronous_load_answers_null_and_later_loads_of_its_key_answer_null_at_once()
    {
        var results = new List<AudioClip?>();
        Loader.LoadAssetReferenceAsync<AudioClip>("audio/missing", results.Add);
        // The first failure needs frames to arrive. The later load finds the failed handle and
        // answers without any.
        Assert.True(_content.Pump(() => results.Count == 1));

        Loader.LoadAssetReferenceAsync<AudioClip>("audio/missing", results.Add);

        Assert.Equal([null, null], results);
        Assert.Equal(2, Loader.asyncLoadedReferencesCount["audio/missing"]);
    }

    [Fact]
    public void An_asset_reference_with_an_invalid_runtime_key_answers_null_once_and_caches_nothing()
    {
        var results = new List<TextAsset?>();

        Loader.LoadAssetReferenceAsync<TextAsset>(new AssetReference("not-a-guid"), results.Add);
        // The extra frames give a second callback the chance to show up; the list must still hold
        // a single null.
        _content.Player.RunFrames(2);

        Assert.Equal([null], results);
        Assert.Empty(Loader.asyncLoadedReferences);
        Assert.Empty(Loader.asyncLoadedReferencesCount);
        Assert.Contains("assetReference is not Valid!", _content.HostLog);
    }

    [Fact]
    public void Unloading_a_reference_lowers_its_count_and_the_last_one_releases_the_handle_and_the_key()
    {
        var reference = new AssetReference(ContentScope.TextGuid);
        var results = new List<TextAsset?>();
        Loader.LoadAssetReferenceAsync<TextAsset>(reference, results.Add);
        Loader.LoadAssetReferenceAsync<TextAsset>(reference, results.Add);
        Assert.True(_content.Pump(() => results.Count == 2));
        Assert.Equal("你好", results[0]?.Text);
        // Taken before the unloads, because the entry is gone from the cache after the last one.
        ContentHandle handle = Loader.asyncLoadedReferences[ContentScope.TextGuid].Handle;

        Loader.UnloadReference(reference);
        Assert.Equal(1, Loader.asyncLoadedReferencesCount[ContentScope.TextGuid]);
        Assert.True(handle.IsValid);

        Loader.UnloadReference(reference);
        Assert.False(handle.IsValid);
        Assert.False(Loader.asyncLoadedReferences.ContainsKey(ContentScope.TextGuid));
        Assert.False(Loader.asyncLoadedReferencesCount.ContainsKey(ContentScope.TextGuid));

        // Neither unloading a key once more after its last release nor unloading a well-formed
        // guid that was never loaded may throw.
        Loader.UnloadReference(reference);
        Loader.UnloadReference(new AssetReference("fedcba9876543210fedcba9876543210"));
    }

    [Fact]
    public void Unloading_a_reference_looks_in_the_synchronous_cache_first()
    {
        // Loading by the guid string gives the synchronous cache the same key that the asset
        // reference uses in the asynchronous one.
        Loader.LoadAssetReference<TextAsset>(ContentScope.TextGuid);
        var results = new List<TextAsset?>();
        Loader.LoadAssetReferenceAsync<TextAsset>(new AssetReference(ContentScope.TextGuid), results.Add);

        Loader.UnloadReference(new AssetReference(ContentScope.TextGuid));

        Assert.False(Loader.loadedReferences.ContainsKey(ContentScope.TextGuid));
        // One unload takes one reference from one cache: the synchronous entry is gone, the
        // asynchronous count is still 1.
        Assert.Equal(1, Loader.asyncLoadedReferencesCount[ContentScope.TextGuid]);
    }

    [Fact]
    public void Releasing_all_references_lets_go_of_both_caches_and_drops_callbacks_still_waiting()
    {
        Loader.LoadAssetReference<AudioClip>("audio/beep");
        var results = new List<AudioClip?>();
        Loader.LoadAssetReferenceAsync<AudioClip>("audio/boop", results.Add);
        // The load is still under way here, so its callback is waiting when everything is
        // released.
        ContentHandle pending = Loader.asyncLoadedReferences["audio/boop"].Handle;

        Loader.UnloadAllReference();
        _content.Player.RunFrames(3);

        Assert.False(pending.IsValid);
        // A dropped callback is not called at all, not even with null.
        Assert.Empty(results);
        Assert.Empty(Loader.asyncLoadedReferences);
        Assert.Empty(Loader.asyncLoadedReferencesCount);
    }

    [Theory]
    [InlineData("ui/atlas", "blue", "blue")]
    [InlineData("ui/atlas", "green", null)]
    [InlineData("ui/missing", "blue", null)]
    public void A_sprite_comes_from_an_atlas_by_name(string atlas, string name, string? expected)
    {
        Assert.Equal(expected, Loader.LoadSpriteFromAtlasWithName(atlas, name)?.Name);
        // What is cached and counted is the atlas, not the sprite, so the count is 1 even when the
        // name is not in the atlas or the atlas itself fails to load.
        Assert.Equal(1, Loader.loadedReferencesCount[atlas]);
    }

    [Fact]
    public void An_image_file_under_the_data_folder_becomes_a_screen_sized_sprite_with_its_pivot_at_the_centre()
    {
        // The picture is 4 by 2, the same as the scope's screen, with a red left half and a blue
        // right half; pixel (3, 1) must therefore be blue.
        File.WriteAllBytes(Path.Combine(_content.DataPath, "shot.png"), TestMedia.Png(4, 2, (x, _) => x < 2 ? SKColors.Red : SKColors.Blue));

        Sprite? sprite = Loader.LocalBtyeToImage("/shot.png");

        Assert.NotNull(sprite);
        Assert.Equal(new RectF(0, 0, 4, 2), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(Color.Blue, sprite.Texture.GetPixel(3, 1));
    }

    [Fact]
    public void An_image_smaller_than_the_screen_is_cut_at_its_own_edges()
    {
        File.WriteAllBytes(Path.Combine(_content.DataPath, "small.png"), TestMedia.Png(2, 1, (_, _) => SKColors.Red));

        Sprite? sprite = Loader.LocalBtyeToImage("/small.png");

        // The screen is 4 by 2 but the image only 2 by 1, so the sprite's rectangle follows the
        // smaller size instead of reaching past the texture.
        Assert.Equal(new RectF(0, 0, 2, 1), sprite?.Rect);
    }

    [Theory]
    [InlineData("/nothing-here.png", null)]
    [InlineData("/broken.png", "not an image")]
    public void A_missing_or_undecodable_image_file_gives_no_sprite(string url, string? contents)
    {
        if (contents is not null)
        {
            // The url is appended as text because it begins with a slash; Path.Combine would take
            // it as rooted and drop the data folder.
            File.WriteAllText(_content.DataPath + url, contents);
        }

        Assert.Null(Loader.LocalBtyeToImage(url));
        // Both cases answer null quietly, without an error or exception line in the log.
        Assert.DoesNotContain(_content.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_component_shortcuts_load_through_the_cache_or_play_a_clip_from_outside_it()
    {
        var host = new GameObject("host").AddComponent<AudioSource>();
        TextAsset? text = null;

        // With isAutoRelease off, the reference stays counted after the callback. The text is set
        // before the call returns, as no frame is stepped.
        host.addressablesLoad<TextAsset>("sample/hello", loaded => text = loaded, isAutoRelease: false);
        host.addressablesMusic(host, "audio/boop");

        Assert.Equal("你好", text?.Text);
        Assert.Equal(1, Loader.loadedReferencesCount["sample/hello"]);
        Assert.True(host.IsPlaying);
        Assert.Equal("boop", host.Clip?.Name);
        // The music shortcut bypasses the synchronous cache, so the clip has no entry there to
        // unload.
        Assert.False(Loader.loadedReferences.ContainsKey("audio/boop"));
    }

    [Fact]
    public void Without_a_running_content_delivery_loads_answer_null_and_the_update_task_reports_the_check_error()
    {
        ContentDelivery.Current = null;
        var results = new List<AudioClip?>();
        string? error = null;

        Loader.LoadAssetReferenceAsync<AudioClip>("audio/beep", results.Add);
        // No frame is stepped after this, so the task must reach its failing check and report it
        // while it is being started.
        Loader.StartTask(Loader.DoUpdateAddressadble(ContentScope.Label, null, e => error = e, null));

        Assert.Null(Loader.LoadAssetReference<AudioClip>("audio/beep"));
        Assert.Equal([null], results);
        Assert.Equal("CheckForCatalogUpdates Error\nno content delivery is running", error);
        Assert.Empty(Loader.loadedReferences);
        Assert.Empty(Loader.asyncLoadedReferences);
    }

    [Fact]
    public void Stopping_the_loaders_tasks_leaves_the_tasks_of_other_components_running()
    {
        // The second component has the same type on purpose: stopping goes by the component that
        // started the task, not by its class.
        var other = new GameObject("launcher").AddComponent<AddressableResLoader>();
        FrameTask own = Loader.StartTask(Forever());
        FrameTask launchers = other.StartTask(Forever());

        Loader.StopAllCort();

        // Forever never ends by itself, so a finished task can only have been stopped.
        Assert.True(own.IsDone);
        Assert.False(launchers.IsDone);
    }

    [Fact]
    public void Destroying_the_loader_logs_the_singleton_release_then_its_own_line_and_releases_nothing()
    {
        Loader.LoadAssetReference<AudioClip>("audio/beep");
        ContentHandle handle = Loader.loadedReferences["audio/beep"];
        // Earlier lines are dropped so that the comparison below sees just what the destruction
        // writes.
        _content.Lines.Clear();

        Component.Destroy(Loader);

        Assert.Equal(["绑定脚本的单列释放了", " AddressableResLoader 释放了"], _content.Lines.Select(l => l.Text));
        // Destroying the loader leaves its handles valid; letting go of them takes a call to
        // UnloadAllReference.
        Assert.True(handle.IsValid);
        Assert.Null(AddressableResLoader.Instance);
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
