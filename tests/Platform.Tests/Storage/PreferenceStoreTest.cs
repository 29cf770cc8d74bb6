/*
 * Runs each test once on the memory store and once on the file store, through the shared
 * interface, so both have to give the same answers. Kinds supplies the names and open turns a name
 * into a store. No test reopens its store, so these checks concern values in memory, not what a
 * later start would load.
 */
using Beatbound.Platform.Storage;
using Beatbound.Platform.Tests.Logging;

namespace Beatbound.Platform.Tests.Storage;

/// <summary>What both stores promise the game, whatever keeps the values.</summary>
public sealed class PreferenceStoreTest : IDisposable
{
    private readonly TempFolder folder = new TempFolder();

    public static TheoryData<string> Kinds => new TheoryData<string> { "memory", "file" };

    /// <summary>
    /// Any name other than "memory" gives the file store, so a new kind needs its own case here as
    /// well as a row in Kinds.
    /// </summary>
    private IPreferenceStore open(string kind) => kind == "memory"
        ? new MemoryPreferenceStore()
        : new FilePreferenceStore(folder.Combine("progress.json"), new RecordingLogger());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TestAbsentAndMismatchedKeysReadDefaults(string kind)
    {
        var store = open(kind);
        store.SetInt("KEY_INT", 5);
        store.SetFloat("KEY_FLOAT", 2.5f);

        Assert.Equal(0, store.GetInt("KEY_LEVEL7"));
        Assert.Equal(0f, store.GetFloat("KEY_LEVEL7"));
        Assert.Equal(9, store.GetInt("KEY_LEVEL7", 9));
        Assert.False(store.HasKey("KEY_LEVEL7"));

        // Types are kept apart: a float key is not an integer and the other way round.
        Assert.Equal(0, store.GetInt("KEY_FLOAT"));
        // A default of -1 tells a refused read apart from both a converted 5 and a plain 0.
        Assert.Equal(-1f, store.GetFloat("KEY_INT", -1f));
        Assert.True(store.HasKey("KEY_FLOAT"));

        // Keys are exact: the song and mode keys must not meet.
        store.SetInt("KEY_LEVEL1_1", 1);
        Assert.Equal(0, store.GetInt("KEY_LEVEL11"));
        Assert.Equal(0, store.GetInt("key_level1_1"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TestDeleteKeyAndDeleteAll(string kind)
    {
        var store = open(kind);
        store.SetInt("KEY_DIAMOND", 120);
        store.SetInt("KEY_ITEM3", 1);
        store.SetFloat("KEY_VOLUME", 0.5f);

        store.DeleteKey("KEY_ITEM3");
        // Deleting a key that was never set must do nothing and not throw.
        store.DeleteKey("KEY_NEVER_SET");
        Assert.Equal(["KEY_DIAMOND", "KEY_VOLUME"], store.Keys);
        Assert.Equal(0, store.GetInt("KEY_ITEM3"));

        store.DeleteAll();
        Assert.Empty(store.Keys);
        Assert.Equal(0, store.GetInt("KEY_DIAMOND"));
        Assert.False(store.HasKey("KEY_VOLUME"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TestKeysIsASortedSnapshot(string kind)
    {
        var store = open(kind);
        foreach (string key in new[] { "KEY_LEVEL2", "KEY_DIAMOND", "KEY_LEVEL10", "KEY_LEVEL1" })
            store.SetInt(key, 1);

        // Deleting while walking the keys is what a reset screen does; it must not throw.
        foreach (string key in store.Keys)
            store.DeleteKey(key);

        Assert.Empty(store.Keys);

        store.SetInt("b", 1);
        store.SetInt("a", 1);
        store.SetInt("B", 1);
        // Ordinal order goes by character code: B is 66, a is 97 and b is 98. A culture-aware sort
        // would put the two letters b side by side.
        Assert.Equal(["B", "a", "b"], store.Keys);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TestNonFiniteFloatsAreRefused(string kind)
    {
        var store = open(kind);
        store.SetFloat("KEY_SPEED", 1.5f);

        store.SetFloat("KEY_SPEED", float.NaN);
        store.SetFloat("KEY_SPEED", float.PositiveInfinity);
        store.SetFloat("KEY_OTHER", float.NegativeInfinity);

        // A refused write leaves the earlier value in place, and a key that only ever got a
        // refused value stays absent.
        Assert.Equal(1.5f, store.GetFloat("KEY_SPEED"));
        Assert.False(store.HasKey("KEY_OTHER"));
        store.Flush();
    }

    public void Dispose() => folder.Dispose();
}
