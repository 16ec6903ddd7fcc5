/*
 * Places a counting store behind the cache, so each test can tell which calls got through and
 * which were answered from memory. Values are written and read through the cache, then checked in
 * the in-memory store at the back, which can be reached without touching the counters.
 */
using Xunit;

namespace Tessera.Engine.Tests;

/// <summary>The write-through cache: writes reach the inner store before they return; reads stay in memory.</summary>
public sealed class CachedPreferenceStoreTests : EngineTest
{
    /// <summary>Counts the calls that reach the store behind the cache.</summary>
    private sealed class CountingStore : IPreferenceStore
    {
        /// <summary>
        /// Public so that tests can seed or inspect stored values without raising Reads or Writes.
        /// </summary>
        public readonly InMemoryPreferenceStore Inner = new();
        public int Reads, Writes;

        public int GetInt(string key, int defaultValue = 0) { Reads++; return Inner.GetInt(key, defaultValue); }
        public float GetFloat(string key, float defaultValue = 0f) { Reads++; return Inner.GetFloat(key, defaultValue); }
        public string GetString(string key, string defaultValue = "") { Reads++; return Inner.GetString(key, defaultValue); }
        public bool GetBool(string key, bool defaultValue = false) { Reads++; return Inner.GetBool(key, defaultValue); }
        public void SetInt(string key, int value) { Writes++; Inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Writes++; Inner.SetFloat(key, value); }
        public void SetString(string key, string value) { Writes++; Inner.SetString(key, value); }
        public void SetBool(string key, bool value) { Writes++; Inner.SetBool(key, value); }
        public bool HasKey(string key) { Reads++; return Inner.HasKey(key); }
        public void DeleteKey(string key) { Writes++; Inner.DeleteKey(key); }
        public void DeleteAll() { Writes++; Inner.DeleteAll(); }
    }

    [Fact]
    public void Writes_go_through_at_once_and_repeated_reads_stay_in_memory()
    {
        var inner = new CountingStore();
        var cache = new CachedPreferenceStore(inner);

        cache.SetInt("Progress", 4);
        Assert.Equal(1, inner.Writes);
        Assert.Equal(4, inner.Inner.GetInt("Progress"));  // durable before the call returned

        for (var i = 0; i < 100; i++) Assert.Equal(4, cache.GetInt("Progress"));
        // Zero, not one: the write had already put the value in the cache, so even the first read
        // needed no load.
        Assert.Equal(0, inner.Reads);

        // A key first met by a read is loaded once, missing keys included.
        inner.Inner.SetString("Name", "stored before");
        Assert.Equal("stored before", cache.GetString("Name"));
        Assert.Equal(7, cache.GetInt("missing", 7));
        // How many inner reads a first load takes is left open. The test only needs the number to
        // be above zero and then to stay put.
        var loads = inner.Reads;
        Assert.True(loads > 0);
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal("stored before", cache.GetString("Name"));
            Assert.Equal(7, cache.GetInt("missing", 7));
        }
        Assert.Equal(loads, inner.Reads);
        // The key holds a string, so asking for an int gives 0. The cache has to know this from
        // memory, as the read count may not rise.
        Assert.Equal(0, cache.GetInt("Name"));   // another type gives the default, as the store does
        Assert.Equal(loads, inner.Reads);
    }

    [Fact]
    public void Deletes_reach_the_store_and_forget_the_cached_values()
    {
        var inner = new CountingStore();
        var cache = new CachedPreferenceStore(inner);
        cache.SetBool("Sound", true);
        cache.SetFloat("Volume", 0.5f);
        cache.DeleteKey("Sound");
        Assert.False(inner.Inner.HasKey("Sound"));
        // The default passed here equals the deleted value, so HasKey is needed to tell a
        // forgotten key from a remembered one.
        Assert.True(cache.GetBool("Sound", true) && !cache.HasKey("Sound"));
        cache.DeleteAll();
        Assert.False(inner.Inner.HasKey("Volume"));
        // The default of 2 differs from the earlier 0.5, so a value left in the cache would show.
        Assert.Equal(2f, cache.GetFloat("Volume", 2f));
    }
}
