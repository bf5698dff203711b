public static class stringExtension
{
    /// <summary>The registered localisation store's variant of an asset key; the key itself when no store is registered.</summary>
    public static string getGolbalName(this string name)
    {
        TextResLoader? store = Singleton<TextResLoader>.Instance;
        return store is null ? name : store.getLocationResName(name);
    }
}
