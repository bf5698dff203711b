using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Media;
using Lumo.Engine.Runtime;
using Lumo.Platform.Content;

/// <summary>
/// The content loader: every asset the module and the game logic take from content delivery goes through its
/// reference-counted caches, and it owns the catalog-and-content update task that each launcher runs before it
/// enters a game mode. Main thread only.
/// </summary>
/// <remarks>
/// The caches exist from construction, not from the start step: sound, the font setter and the launchers load
/// through the loader from their own start steps, and the engine does not promise that this component starts first.
/// </remarks>
public class AddressableResLoader : Singleton<AddressableResLoader>
{
    internal readonly Dictionary<string, ContentHandle> loadedReferences = new();
    internal readonly Dictionary<string, int> loadedReferencesCount = new();
    internal readonly Dictionary<string, AsyncLoadHandle> asyncLoadedReferences = new();
    internal readonly Dictionary<string, int> asyncLoadedReferencesCount = new();

    /// <summary>
    /// Loads <paramref name="keyName"/> and waits for it (the main thread blocks), taking one more reference of the
    /// key on every call. Null when the key cannot be loaded; the failed load stays cached until all are released.
    /// </summary>
    /// <exception cref="InvalidCastException">The key was loaded before as a type that is not a <typeparamref name="T"/>.</exception>
    public T? LoadAssetReference<T>(string keyName)
        where T : class
    {
        if (loadedReferences.TryGetValue(keyName, out ContentHandle? cached))
        {
            loadedReferencesCount[keyName]++;
            return As<T>(cached);
        }

        if (Delivery(keyName) is not { } delivery)
        {
            return null;
        }

        ContentHandle<T> handle = delivery.LoadAsset<T>(keyName);
        if (!handle.IsValid)
        {
            LogUtils.log("handle is not Valid!");
        }

        handle.WaitForCompletion();
        loadedReferences[keyName] = handle;
        loadedReferencesCount[keyName] = 1;
        return As<T>(handle);
    }

    public T LoadAssetReference<T>(object value)
    {
        throw new NotImplementedException();
    }

    /// <summary>
    /// Loads <paramref name="keyName"/> without blocking, taking one more reference of the key on every call;
    /// <paramref name="resultBlock"/> gets the asset, or null when the load failed: within the call when the key
    /// is cached and done, otherwise when its load completes.
    /// </summary>
    public void LoadAssetReferenceAsync<T>(string keyName, addressableLoadSpriteBlock<T> resultBlock)
        where T : class
    {
        LoadAsync(keyName, resultBlock, delivery => delivery.LoadAsset<T>(keyName));
    }

    /// <summary>As the load by key, cached under the reference's asset GUID; an invalid reference answers null at once and caches nothing.</summary>
    public void LoadAssetReferenceAsync<T>(AssetReference assetReference, addressableLoadSpriteBlock<T> resultBlock)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(assetReference);
        if (!assetReference.RuntimeKeyIsValid())
        {
            LogUtils.log("assetReference is not Valid!");
            resultBlock?.Invoke(null);
            return;
        }

        LoadAsync(assetReference.AssetGUID, resultBlock, delivery => delivery.LoadAsset<T>(assetReference));
    }

    /// <summary>Gives back one reference of the asset GUID's key, from the synchronous cache first; the last one releases its handle.</summary>
    public void UnloadReference(AssetReference assetReference)
    {
        ArgumentNullException.ThrowIfNull(assetReference);
        string key = assetReference.AssetGUID;
        if (loadedReferences.TryGetValue(key, out ContentHandle? handle))
        {
            Unreference(key, handle, loadedReferences, loadedReferencesCount);
        }
        else if (asyncLoadedReferences.TryGetValue(key, out AsyncLoadHandle? asyncHandle))
        {
            Unreference(key, asyncHandle.Handle, asyncLoadedReferences, asyncLoadedReferencesCount);
        }
    }

    /// <summary>Releases every cached handle once, whatever its count and whoever loaded it, and empties the caches.</summary>
    public void UnloadAllReference()
    {
        foreach (ContentHandle handle in loadedReferences.Values)
        {
            handle.Release();
        }

        foreach (AsyncLoadHandle handle in asyncLoadedReferences.Values)
        {
            handle.Handle.Release();
        }

        loadedReferences.Clear();
        loadedReferencesCount.Clear();
        asyncLoadedReferences.Clear();
        asyncLoadedReferencesCount.Clear();
    }

    /// <summary>The sprite called <paramref name="name"/> of the atlas <paramref name="atlasName"/> (a synchronous load); null when either is missing.</summary>
    public Sprite? LoadSpriteFromAtlasWithName(string atlasName, string name)
    {
        return LoadAssetReference<SpriteAtlas>(atlasName)?.GetSprite(name);
    }

    /// <summary>
    /// A screen-sized sprite of the PNG or JPEG file at the data folder followed directly by <paramref name="url"/>;
    /// null when there is no such file or it does not decode.
    /// </summary>
    public Sprite? LocalBtyeToImage(string url)
    {
        string path = Application.DataPath + url;
        if (!File.Exists(path))
        {
            return null;
        }

        byte[] bytes = File.ReadAllBytes(path);
        int width = Screen.Width;
        int height = Screen.Height;
        var texture = new Texture2D(width, height);
        if (!texture.LoadImage(bytes))
        {
            EngineLog.Warning("LocalBtyeToImage: " + path + " is not a PNG or JPEG image");
            return null;
        }

        // The rectangle is the screen's; a smaller image is cut at its own edges, since a sprite cannot reach past its texture.
        var rect = new RectF(0, 0, Math.Min(width, texture.Width), Math.Min(height, texture.Height));
        return Sprite.Create(texture, rect, new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// The update task of a label, not started: catalog check, catalog update, download size, dependency download.
    /// Stepped once per frame by the component that runs it; reports one failure through <paramref name="errorAction"/> and ends.
    /// </summary>
    public IEnumerator DoUpdateAddressadble(string label, Action<float>? progressAction, Action<string>? errorAction, Action? succeedAction)
    {
        if (Delivery(label) is not { } delivery)
        {
            errorAction?.Invoke("CheckForCatalogUpdates Error\nno content delivery is running");
            yield break;
        }

        ContentHandle<IReadOnlyList<string>> check = delivery.CheckForCatalogUpdates();
        yield return WaitFor(check);
        IReadOnlyList<string> catalogs = check.Result ?? [];
        bool checkFailed = check.Status != ContentStatus.Succeeded;
        string checkError = check.ErrorText;
        check.Release();
        if (checkFailed)
        {
            errorAction?.Invoke("CheckForCatalogUpdates Error\n" + checkError);
            yield break;
        }

        if (catalogs.Count > 0)
        {
            ContentHandle<IReadOnlyList<string>> update = delivery.UpdateCatalogs(catalogs);
            yield return WaitFor(update);
            bool updateFailed = update.Status != ContentStatus.Succeeded;
            string updateError = update.ErrorText;
            update.Release();
            if (updateFailed)
            {
                errorAction?.Invoke("UpdateCatalogs Error\n" + updateError);
                yield break;
            }
        }

        ContentHandle<long> size = delivery.GetDownloadSize(label);
        yield return WaitFor(size);
        LogUtils.log("download size : " + size.Result.ToString(CultureInfo.InvariantCulture));

        ContentHandle<long> download = delivery.DownloadDependencies(label);
        while (!download.IsDone)
        {
            float percent = download.PercentComplete;
            if (percent > 0)
            {
                progressAction?.Invoke(percent);
            }

            yield return null;
        }

        if (download.Status == ContentStatus.Succeeded)
        {
            LogUtils.log("下载完成!");
            succeedAction?.Invoke();
        }
        else
        {
            errorAction?.Invoke("DownloadDependenciesAsync Error\n" + download.ErrorText);
        }

        download.Release();
        size.Release();
    }

    /// <summary>Stops the frame tasks that run on this component; the launchers' update tasks run on their own.</summary>
    public void StopAllCort()
    {
        StopAllTasks();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EngineLog.Log(" AddressableResLoader 释放了");
    }

    /// <summary>Waits for a handle that is not done yet; one that is done continues in the same frame, so a cached mode waits for no frame it need not.</summary>
    private static IEnumerator WaitFor(ContentHandle handle)
    {
        if (!handle.IsDone)
        {
            yield return handle;
        }
    }

    private static T? As<T>(ContentHandle handle)
        where T : class
    {
        object? result = handle.Result;
        return result is null ? null : (T)result;
    }

    private static ContentDelivery? Delivery(string what)
    {
        ContentDelivery? delivery = ContentDelivery.Current;
        if (delivery is null)
        {
            EngineLog.Error("AddressableResLoader: no content delivery is running, so '" + what + "' cannot be loaded");
        }

        return delivery;
    }

    private static void Unreference<THandle>(string key, ContentHandle handle, Dictionary<string, THandle> handles, Dictionary<string, int> counts)
    {
        if (counts[key] > 1)
        {
            counts[key]--;
            return;
        }

        handle.Release();
        handles.Remove(key);
        counts.Remove(key);
    }

    private void LoadAsync<T>(string key, addressableLoadSpriteBlock<T> resultBlock, Func<ContentDelivery, ContentHandle<T>> load)
        where T : class
    {
        if (asyncLoadedReferences.TryGetValue(key, out AsyncLoadHandle? cached))
        {
            asyncLoadedReferencesCount[key]++;
            if (cached.Handle.IsDone)
            {
                resultBlock?.Invoke(As<T>(cached.Handle));
            }
            else
            {
                cached.OnCompleted(handle => resultBlock?.Invoke(As<T>(handle)));
            }

            return;
        }

        if (Delivery(key) is not { } delivery)
        {
            resultBlock?.Invoke(null);
            return;
        }

        // An item the delivery already holds completes within the subscription: the handle is stored and counted
        // first, so that a load of the same key made inside the block shares this handle instead of starting one.
        ContentHandle<T> started = load(delivery);
        asyncLoadedReferences[key] = AsyncLoadHandle.Of(started);
        asyncLoadedReferencesCount[key] = 1;
        started.Completed += handle => resultBlock?.Invoke(handle.Result);
    }
}
