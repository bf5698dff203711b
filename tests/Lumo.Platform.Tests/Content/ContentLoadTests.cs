/*
 * Loads assets and scenes through a ContentDelivery and checks the decoded values, the state of
 * the handles and the error texts. Each test takes its content from a ContentFixture, usually
 * through Ready, so that the catalog and packages are already in the cache. A load returns a
 * handle, which a test finishes either by waiting on it or by pumping frames, and the difference
 * matters in the tests of completion and scene building. Tests that need faulty content publish or
 * build it before they create the delivery.
 */
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Platform.CodeLoading;
using Lumo.Platform.Content;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Lumo.Platform.Tests.Content;

public sealed class ContentLoadTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each has its own
    /// player, server and cache.
    /// </summary>
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Typed_loads_decode_each_asset_type()
    {
        using ContentDelivery delivery = _content.Ready();

        TextAsset text = ContentFixture.Succeed(delivery.LoadAsset<TextAsset>("sample/hello"))!;
        Assert.Equal(("hello", "你好, content"), (text.Name, text.Text));

        Texture2D texture = ContentFixture.Succeed(delivery.LoadAsset<Texture2D>("sample/logo"))!;
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        // The right half of the logo is blue and starts at x = 2, so pixel (3, 1) lies in it. A
        // swap of colour channels would give red.
        Assert.Equal(Color.FromBytes(0, 0, 255, 255), texture.GetPixel(3, 1));

        Sprite icon = ContentFixture.Succeed(delivery.LoadAsset<Sprite>("sample/icon"))!;
        // The sprite is named after its own manifest record and not after the key or the file. Its
        // pivot is the [0, 0] written there.
        Assert.Equal(("icon", new RectF(2, 0, 2, 2), Vector2.Zero), (icon.Name, icon.Rect, icon.Pivot));

        Sprite[] group = ContentFixture.Succeed(delivery.LoadAsset<Sprite[]>("sample/group"))!;
        Assert.Equal(["place_group_0", "place_group_1"], group.Select(s => s.Name));
        // Sprites cut from one image must share its texture and not each decode a copy.
        Assert.Same(group[0].Texture, group[1].Texture);

        SpriteAtlas atlas = ContentFixture.Succeed(delivery.LoadAsset<SpriteAtlas>("sample/atlas"))!;
        Assert.Equal(2, atlas.SpriteCount);
        Assert.Equal(new RectF(2, 0, 2, 2), atlas.GetSprite("place_group_1")!.Rect);

        AudioClip clip = ContentFixture.Succeed(delivery.LoadAsset<AudioClip>("audio/beep"))!;
        Assert.Equal((800, 8000, 1), (clip.Samples, clip.Frequency, clip.Channels));

        Font font = ContentFixture.Succeed(delivery.LoadAsset<Font>("sample/font"))!;
        // The file is latin.ttf and the key sample/font, so the asset's name is seen to come from
        // the last part of the key.
        Assert.Equal(("font", "DejaVu Sans"), (font.Name, font.FamilyName));

        // An entry of type TextAsset can also be loaded as its plain bytes.
        Assert.Equal(ContentFixture.Blob, ContentFixture.Succeed(delivery.LoadAsset<byte[]>("extra/blob")));
        // The manifest writes this GUID without dashes, so both spellings must find the entry. The
        // first handle was never released, so the same object comes back.
        Assert.Same(text, ContentFixture.Succeed(delivery.LoadAsset<TextAsset>(new AssetReference("01234567-89ab-cdef-0123-456789abcdef"))));
    }

    [Fact]
    public void Live_handles_of_one_key_share_one_asset_until_all_are_released()
    {
        using ContentDelivery delivery = _content.Ready();
        ContentHandle<Texture2D> first = delivery.LoadAsset<Texture2D>("sample/logo");
        ContentHandle<Texture2D> second = delivery.LoadAsset<Texture2D>("sample/logo");
        // The second load starts while the first handle is live, so both must end with the same
        // object.
        Assert.Same(first.WaitForCompletion(), second.WaitForCompletion());

        // Releasing one handle empties only that handle; the asset stays with the second, and a
        // further load still finds it.
        delivery.Release(first);
        Assert.False(first.IsValid);
        Assert.Null(first.Result);
        Assert.Same(second.Result, ContentFixture.Succeed(delivery.LoadAsset<Texture2D>("sample/logo")));

        delivery.Release(second);
        Assert.NotSame(second.WaitForCompletion(), ContentFixture.Succeed(delivery.LoadAsset<Texture2D>("sample/logo")));
    }

    [Fact]
    public void Completion_runs_on_the_main_thread_and_at_once_for_a_handle_that_is_done()
    {
        using ContentDelivery delivery = _content.Ready();
        ContentHandle<TextAsset> handle = delivery.LoadAsset<TextAsset>("sample/hello");
        var calls = new List<(string, bool)>();
        handle.Completed += h => calls.Add(("queued", Lumo.Engine.Runtime.MainThread.IsMainThread && h.IsDone));

        // The callback is delivered on the main thread, so frames have to run before it can be
        // counted.
        Assert.True(_content.Pump(() => calls.Count == 1));
        // The handle is done by now and no frame runs before the assertion below, so the callback
        // has to run inside this subscription.
        handle.Completed += h => calls.Add(("at once", h.Result?.Text == "你好, content"));

        Assert.Equal([("queued", true), ("at once", true)], calls);
    }

    [Fact]
    public void Waiting_on_the_main_thread_completes_without_a_frame()
    {
        using ContentDelivery delivery = _content.Ready();
        ContentHandle<Sprite[]> handle = delivery.LoadAsset<Sprite[]>("sample/group");
        int called = 0;
        handle.Completed += _ => called++;

        Assert.Equal(2, handle.WaitForCompletion()!.Length);
        // No frame has run so far, so the wait itself must have raised Completed.
        Assert.Equal((true, 1), (handle.IsDone, called));
        // Further frames show that a completion already raised by the wait is not delivered a
        // second time.
        _content.Player.RunFrames(2);
        Assert.Equal(1, called);
    }

    /// <summary>
    /// Covers a step to the parent, an absolute path, a backslash, a drive letter, and a path that
    /// first enters a folder and then climbs out: scenes/../../hello.txt ends one level above the
    /// package.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("dir\\hello.txt")]
    [InlineData("C:/hello.txt")]
    [InlineData("scenes/../../hello.txt")]
    public void Loads_refuse_an_entry_whose_path_leaves_its_package(string path)
    {
        // Publish signs the edited catalog again, so it is accepted as authentic and only the
        // check of the entry's path can refuse the load.
        _content.Publish(catalog => catalog["entries"]!.First(e => (string?)e["key"] == "sample/hello")["path"] = path);
        using ContentDelivery delivery = _content.Ready();

        ContentHandle<TextAsset> handle = delivery.LoadAsset<TextAsset>("sample/hello");

        // Nothing waits here, so the refusal must already stand when LoadAsset returns.
        Assert.Equal(ContentStatus.Failed, handle.Status);
        Assert.Contains("refused key 'sample/hello'", handle.ErrorText);
        Assert.Contains(path, handle.ErrorText);
    }

    [Fact]
    public void A_package_that_is_not_a_valid_archive_fails_its_loads()
    {
        string served = Path.Combine(_content.Served, "packages", "base.zip");
        // The first 200 bytes of a zip lack the directory at its end, without which it cannot be
        // opened.
        byte[] broken = File.ReadAllBytes(served)[..200];
        File.WriteAllBytes(served, broken);
        _content.Publish(catalog =>
        {
            // Size, digest and block digests are all set to fit the broken file. The download
            // therefore passes its checks, and the fault only shows when the archive is opened.
            JToken package = catalog["packages"]!.First(p => (string?)p["name"] == "base");
            package["size"] = broken.Length;
            package["sha256"] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(broken));
            package["blocks"] = new JArray(PackageBlocks.DigestsOf(broken));
        });
        using ContentDelivery delivery = _content.Ready();

        ContentHandle<TextAsset> handle = delivery.LoadAsset<TextAsset>("sample/hello");
        handle.WaitForCompletion();

        Assert.Equal(ContentStatus.Failed, handle.Status);
        Assert.Contains("package 'base' is not a valid archive", handle.ErrorText);
    }

    /// <summary>
    /// The first key is in no catalog entry. The second exists but is a Texture2D, so the key is
    /// found and the type is refused.
    /// </summary>
    [Theory]
    [InlineData("sample/missing", "no content has the key 'sample/missing'")]
    [InlineData("sample/logo", "cannot be loaded as AudioClip")]
    public void A_load_that_cannot_succeed_fails_with_a_clear_error(string key, string expected)
    {
        using ContentDelivery delivery = _content.Ready();

        ContentHandle<AudioClip> handle = delivery.LoadAsset<AudioClip>(key);
        handle.WaitForCompletion();

        Assert.Equal(ContentStatus.Failed, handle.Status);
        Assert.Contains(expected, handle.ErrorText);
    }

    [Fact]
    public void Text_assets_of_a_signed_catalog_carry_proof_for_the_code_loader()
    {
        using ContentDelivery delivery = _content.Ready();
        ContentHandle<TextAsset> handle = delivery.LoadAsset<TextAsset>("extra/blob");
        TextAsset blob = ContentFixture.Succeed(handle)!;

        Assert.True(handle.IsAuthenticated);
        Assert.NotNull(handle.CodeOrigin);
        Assert.Contains("package 'extra'", handle.CodeOrigin!.Description);
        // The blob is random bytes and no assembly. A refused proof would give a
        // SecurityException, so the InvalidDataException shows that the loader accepted the origin
        // and went on to the image.
        Exception refused = Assert.ThrowsAny<Exception>(() => LogicModuleLoader.Load("Probe", blob.Bytes, handle.CodeOrigin));
        Assert.IsType<InvalidDataException>(refused);
    }

    [Fact]
    public void A_package_loaded_before_its_download_is_fetched_on_demand()
    {
        using ContentDelivery delivery = _content.Delivery();
        // Only the catalog is fetched here, so the load below has to get the package itself.
        ContentFixture.Succeed(delivery.UpdateCatalogs());

        Assert.Equal(ContentFixture.Blob, ContentFixture.Succeed(delivery.LoadAsset<byte[]>("extra/blob")));
        // Just the package that holds the key is fetched, although base shares a label with it.
        Assert.Single(_content.CachedPackages());
    }

    [Fact]
    public void A_scene_document_loads_additively_with_its_objects_components_and_values()
    {
        using ContentDelivery delivery = _content.Ready();
        ContentHandle<LoadedScene> handle = delivery.LoadSceneAsync("Assets/Scenes/Demo.lumo", activateOnLoad: true, priority: 100);

        Assert.True(_content.Pump(() => handle.IsDone));
        Assert.True(handle.Status == ContentStatus.Succeeded, handle.ErrorText);
        Scene scene = handle.Result!.Scene!;
        Assert.Equal("Demo", scene.Name);
        Assert.Same(scene, SceneManager.GetSceneByName("Demo"));
        // The scene that was there before stays loaded, which is what makes the load additive.
        Assert.Equal(2, SceneManager.SceneCount);

        // Child names Root as its parent, so it must not appear among the roots.
        GameObject root = Assert.Single(scene.GetRootGameObjects());
        SceneProbe probe = root.GetComponent<SceneProbe>()!;
        GameObject child = Assert.Single(root.Children);
        Assert.Equal(("root", 3, 1.5f, LoadSceneMode.Additive), (probe.Label, probe.Count, probe.Hidden, probe.Mode));
        Assert.Equal(("icon", "place_group_1", "你好, content"), (probe.Icon!.Name, probe.Picked!.Name, probe.Text!.Text));
        // Other and Peer hold the same value in the document, a reference to the object Child. The
        // member's type decides the result: one receives the object itself, the other its
        // SceneProbe component.
        Assert.Same(child, probe.Other);
        Assert.Same(child.GetComponent<SceneProbe>(), probe.Peer);
        Assert.True(probe.Reference!.RuntimeKeyIsValid());
        Assert.True(probe.Woke);
        Assert.False(child.ActiveSelf);
        // Enabled is set on the component and ActiveSelf on the object, so the two flags are read
        // apart.
        Assert.False(child.GetComponent<SceneProbe>()!.Enabled);
        Assert.Equal(1f, handle.PercentComplete);
    }

    [Fact]
    public void Global_json_defaults_set_by_game_logic_do_not_change_how_a_scene_document_reads()
    {
        using ContentDelivery delivery = _content.Ready();
        // These defaults are static and hold for the whole process, so they are kept and put back
        // in the finally block, or they would reach later tests.
        Func<JsonSerializerSettings>? before = JsonConvert.DefaultSettings;
        // Each setting would disturb a reader that picks up the defaults: unknown members become
        // errors, names turn to snake case, 1.5 is read as a decimal, and a converter handles
        // text.
        JsonConvert.DefaultSettings = () => new JsonSerializerSettings
        {
            MissingMemberHandling = MissingMemberHandling.Error,
            ContractResolver = new DefaultContractResolver { NamingStrategy = new SnakeCaseNamingStrategy(true, true) },
            FloatParseHandling = FloatParseHandling.Decimal,
            Converters = [new ShoutingTextConverter()],
        };
        try
        {
            LoadedScene loaded = delivery.LoadSceneAsync("Assets/Scenes/Demo.lumo").WaitForCompletion()!;

            SceneProbe probe = Assert.Single(loaded.Scene!.GetRootGameObjects()).GetComponent<SceneProbe>()!;
            Assert.Equal(("root", 3, 1.5f), (probe.Label, probe.Count, probe.Hidden));
        }
        finally
        {
            JsonConvert.DefaultSettings = before;
        }
    }

    [Fact]
    public void Waiting_for_a_scene_on_the_main_thread_builds_it_at_once()
    {
        using ContentDelivery delivery = _content.Ready();
        ContentHandle<LoadedScene> handle = delivery.LoadSceneAsync("Assets/Scenes/Demo.lumo");

        // No frame runs before this returns, so the wait has to build the scene itself.
        LoadedScene loaded = handle.WaitForCompletion()!;

        Assert.True(handle.Status == ContentStatus.Succeeded, handle.ErrorText);
        Assert.True(loaded.Scene!.IsLoaded);
        // If the load were still queued as well, these frames would build the scene again and the
        // count would be 3.
        _content.Player.RunFrames(3);
        Assert.Equal(2, SceneManager.SceneCount);
    }

    [Fact]
    public void A_scene_without_activation_waits_until_it_is_activated()
    {
        using ContentDelivery delivery = _content.Ready();
        ContentHandle<LoadedScene> handle = delivery.LoadSceneAsync("Assets/Scenes/Demo.lumo", activateOnLoad: false);
        // Without activation the handle is done as soon as the scene is ready to build, while no
        // scene exists yet.
        Assert.True(_content.Pump(() => handle.IsDone));
        // Gives the player frames in which it could activate the scene by mistake.
        _content.Player.RunFrames(3);
        Assert.Null(SceneManager.GetSceneByName("Demo"));

        handle.Result!.Activate();
        // Activate only asks for the scene, so frames are pumped until Result.Scene is set.
        Assert.True(_content.Pump(() => handle.Result.Scene is not null));
        Assert.True(SceneManager.GetSceneByName("Demo")!.IsLoaded);
    }

    /// <summary>
    /// Each case swaps one piece of the scene document: an unknown component type, a value of the
    /// wrong type, an unknown member, and a reference to missing content.
    /// </summary>
    [Theory]
    [InlineData("\"type\": \"Lumo.Platform.Tests.Content.SceneProbe\"", "\"type\": \"No.Such.Component\"", "names the component type 'No.Such.Component'")]
    [InlineData("\"Count\": 3", "\"Count\": \"three\"", "is not a Int32")]
    [InlineData("\"Count\": 3", "\"Missing\": 3", "has no field or settable property 'Missing'")]
    [InlineData("{ \"content\": \"sample/icon\" }", "{ \"content\": \"sample/none\" }", "content key 'sample/none'")]
    public void A_scene_that_cannot_be_built_fails_its_handle_and_loads_nothing(string find, string replace, string expected)
    {
        string path = Path.Combine(_content.Source, "scenes", "demo.json");
        // The search text must match the document exactly, spaces included. Replace changes
        // nothing when it finds nothing, and the scene would then load without a fault.
        File.WriteAllText(path, File.ReadAllText(path).Replace(find, replace));
        // Packs the edited document again and must come before Ready, which downloads what is
        // served at that moment.
        _content.Build(signed: true);
        using ContentDelivery delivery = _content.Ready();

        ContentHandle<LoadedScene> handle = delivery.LoadSceneAsync("Assets/Scenes/Demo.lumo");
        Assert.True(_content.Pump(() => handle.IsDone));

        Assert.Equal(ContentStatus.Failed, handle.Status);
        Assert.Contains(expected, handle.ErrorText);
        // The fault may come to light after some objects are made, so this checks that no partly
        // built scene stays behind.
        Assert.Null(SceneManager.GetSceneByName("Demo"));
    }

    [Fact]
    public void A_scene_load_of_an_unknown_key_has_failed_when_it_returns()
    {
        using ContentDelivery delivery = _content.Ready();

        ContentHandle<LoadedScene> handle = delivery.LoadSceneAsync("Assets/Scenes/None.lumo");

        // Neither a wait nor a frame comes before this, so the unknown key has to be reported by
        // the call itself.
        Assert.Equal((true, ContentStatus.Failed), (handle.IsDone, handle.Status));
        Assert.Contains("Assets/Scenes/None.lumo", handle.ErrorText);
    }
}
