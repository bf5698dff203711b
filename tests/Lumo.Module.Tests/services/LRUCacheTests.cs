/*
 * Pins down the contract of LRUCache: its minimum size, which entry is evicted, and the order in
 * which Values lists the entries. Eviction follows recency of use in both modes, while the
 * isSequence flag changes only the listing order. Both Get and Put of a present key count as use,
 * so many tests call Get to change which entry goes next. Those calls matter even where the result
 * is ignored, and assertions made through Get also shift the order for the steps after them.
 */
namespace Lumo.Module.Tests.services;

public sealed class LRUCacheTests
{
    [Theory]
    [InlineData(3, 10)]
    [InlineData(10, 10)]
    [InlineData(11, 11)]
    [InlineData(25, 25)]
    [InlineData(-4, 10)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void The_size_is_never_below_ten_and_any_size_is_taken(int asked, int size)
    {
        // The constructor and the setter must apply the same lower bound of ten. int.MaxValue also
        // shows that the size is a limit, not an amount to allocate up front.
        var cache = new LRUCache<string>(asked);
        Assert.Equal(size, cache.Size);
        cache.Put("k", "v");
        Assert.Equal("v", cache.Get("k"));

        cache.Size = 5;
        Assert.Equal(10, cache.Size);
        cache.Size = asked;
        Assert.Equal(size, cache.Size);
    }

    [Fact]
    public void A_new_key_at_a_full_cache_evicts_the_least_recently_used_entry()
    {
        LRUCache<string> cache = Filled(10, isSequence: false);
        // This read makes k1 the most recent, which leaves k2 as the oldest entry when k11
        // arrives.
        Assert.Equal("v1", cache.Get("k1"));

        cache.Put("k11", "v11");

        Assert.Null(cache.Get("k2"));
        Assert.Equal("v1", cache.Get("k1"));
        Assert.Equal("v3", cache.Get("k3"));
        Assert.Equal(10, cache.Values.Count);
    }

    [Fact]
    public void Storing_a_present_key_replaces_its_value_and_makes_it_the_most_recent()
    {
        LRUCache<string> cache = Filled(10, isSequence: false);

        cache.Put("k1", "new");
        cache.Put("k11", "v11");

        Assert.Equal(10, cache.Values.Count);
        Assert.Equal("new", cache.Get("k1"));
        Assert.Null(cache.Get("k2"));
    }

    [Fact]
    public void Evicting_a_value_that_another_key_shares_removes_only_the_evicted_key()
    {
        var cache = new LRUCache<string>(10);
        const string shared = "shared";
        cache.Put("first", shared);
        cache.Put("second", shared);
        // Two shared entries and these eight fill the cache to exactly ten, so the next new key
        // must evict.
        for (int i = 0; i < 8; i++)
        {
            cache.Put("k" + i, "v" + i);
        }

        // The least recently used entry is now the one stored second, not the first key holding the value.
        cache.Get("first");
        cache.Put("new", "v");

        Assert.Null(cache.Get("second"));
        Assert.Same(shared, cache.Get("first"));
        Assert.Equal(10, cache.Values.Count);
        Assert.Single(cache.Values, value => ReferenceEquals(value, shared));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lowering_the_size_keeps_only_the_most_recently_used_entries(bool isSequence)
    {
        var cache = new LRUCache<string>(20, isSequence);
        for (int i = 1; i <= 20; i++)
        {
            cache.Put("k" + i, "v" + i);
        }

        // k1 becomes the newest of twenty, so a size of 12 keeps k10 to k20 (eleven entries) plus
        // k1, and k9 is the last one dropped.
        cache.Get("k1");
        cache.Size = 12;

        Assert.Equal(12, cache.Values.Count);
        Assert.Equal("v1", cache.Get("k1"));
        Assert.Null(cache.Get("k9"));
        Assert.Equal("v10", cache.Get("k10"));

        // The reads above moved k1 and then k10 to the recent end, so the oldest are now k11 and
        // k12, and the two new keys evict exactly those.
        cache.Put("k21", "v21");
        cache.Put("k22", "v22");
        Assert.Equal(12, cache.Values.Count);
        Assert.Null(cache.Get("k11"));
        Assert.Null(cache.Get("k12"));
        Assert.Equal("v13", cache.Get("k13"));
    }

    [Theory]
    [InlineData(false, new[] { "a", "c", "b" })]
    [InlineData(true, new[] { "a", "b", "c" })]
    public void Values_come_in_order_of_use_or_of_first_storing(bool isSequence, string[] expected)
    {
        var cache = new LRUCache<string>(10, isSequence);
        // Taken while the cache is still empty: the collection must be a live view that shows
        // later changes, not a snapshot.
        IReadOnlyCollection<string> values = cache.Values;
        cache.Put("a", "a");
        cache.Put("b", "b");
        cache.Put("c", "c");

        // Order of use lists the newest first, so reading a turns c, b, a into a, c, b. The absent
        // key must change nothing.
        cache.Get("a");
        cache.Get("absent");

        Assert.Equal(expected, values);
    }

    [Fact]
    public void In_storing_order_a_key_stored_again_keeps_its_place_and_an_evicted_key_comes_back_last()
    {
        LRUCache<string> cache = Filled(10, isSequence: true);

        // Storing k3 again renews its recency but not its place in the listing. k11 then evicts
        // k1, and the return of k1 evicts k2, so "again" moves to the front.
        cache.Put("k3", "again");
        cache.Put("k11", "v11");
        Assert.Equal(["v2", "again", "v4", "v5", "v6", "v7", "v8", "v9", "v10", "v11"], cache.Values);

        cache.Put("k1", "back");
        Assert.Equal(["again", "v4", "v5", "v6", "v7", "v8", "v9", "v10", "v11", "back"], cache.Values);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Release_empties_the_cache_in_both_orders(bool isSequence)
    {
        LRUCache<string> cache = Filled(10, isSequence);

        cache.release();

        Assert.Empty(cache.Values);
        Assert.All(Enumerable.Range(1, 10), i => Assert.Null(cache.Get("k" + i)));
        // Storing after the release shows that the cache remains usable and that no old entry
        // reappears.
        cache.Put("k1", "v1");
        Assert.Equal(["v1"], cache.Values);
    }

    [Fact]
    public void A_missing_key_finds_nothing_and_cannot_be_stored()
    {
        var cache = new LRUCache<string>(10);

        Assert.Null(cache.Get(null));
        Assert.Throws<ArgumentNullException>(() => cache.Put(null!, "v"));
    }

    /// <summary>
    /// Stores k1 first, so k1 is the least recently used entry of the result. The cache is exactly
    /// full only for a count of ten or more, because smaller sizes are raised to ten.
    /// </summary>
    private static LRUCache<string> Filled(int count, bool isSequence)
    {
        var cache = new LRUCache<string>(count, isSequence);
        for (int i = 1; i <= count; i++)
        {
            cache.Put("k" + i, "v" + i);
        }

        return cache;
    }
}
