using Lumo.Engine.Audio;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Platform.Content;

/// <summary>Loading shortcuts on scene components; the component itself is not used.</summary>
public static class SceneletExtension
{
    /// <summary>
    /// Hands <paramref name="block"/> the content loader's synchronous load of <paramref name="nameKey"/>; null when no
    /// loader is registered. <paramref name="isAutoRelease"/> is accepted for the game logic's calls and changes nothing.
    /// </summary>
    public static void addressablesLoad<T>(this Component component, string nameKey, addressableLoadSpriteBlock<T> block, bool isAutoRelease = true)
        where T : class
    {
        T? result = Singleton<AddressableResLoader>.Instance?.LoadAssetReference<T>(nameKey);
        block?.Invoke(result);
    }

    /// <summary>
    /// Loads the clip <paramref name="nameKey"/> straight from content delivery, outside the loader's caches, waits
    /// for it and plays it on <paramref name="soure"/>. The handle is kept for the life of the process.
    /// </summary>
    public static void addressablesMusic(this Component component, AudioSource soure, string nameKey)
    {
        ArgumentNullException.ThrowIfNull(soure);
        ContentDelivery? delivery = ContentDelivery.Current;
        AudioClip? clip = delivery?.LoadAsset<AudioClip>(nameKey).WaitForCompletion();
        soure.Clip = clip;
        soure.Play();
    }
}
