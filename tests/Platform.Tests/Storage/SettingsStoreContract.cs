/*
 * Defines the behaviour shared by the settings stores as one abstract set of tests, which each
 * sealed class below inherits and runs against its own store. Create supplies the store and Reopen
 * stands for a restart: the SQLite class commits, closes and reopens the file, while the in-memory
 * class keeps its object. Tests therefore often check twice, before Reopen for values of the
 * current frame and after it for what was kept. xUnit builds a new instance per test case, so no
 * case sees another's keys.
 */
using Platform.Storage;

namespace Platform.Tests.Storage;

/// <summary>
/// What every settings store answers, run against the disk store (reopened from its file) and the
/// in-memory store (the same object).
/// </summary>
public abstract class SettingsStoreContract : IDisposable
{
    protected ISettingsStore Store { get; set; }

    protected SettingsStoreContract()
    {
        // Calls an override before the derived constructor body has run, so Create must not rely
        // on anything set there.
        Store = Create();
    }

    protected abstract ISettingsStore Create();

    /// <summary>Ends the frame, closes the store and opens it again (or keeps it, in memory).</summary>
    protected abstract void Reopen();

    /// <summary>
    /// Closes whichever store is current, since Reopen may have replaced the first; a store that is
    /// not disposable is left alone.
    /// </summary>
    public virtual void Dispose() => (Store as IDisposable)?.Dispose();

    /// <summary>
    /// None of these equals the default of 7 that the test passes, so a lost value cannot pass for
    /// a stored one.
    /// </summary>
    public static TheoryData<int> Ints => new() { 0, 1, -1, 42, int.MinValue, int.MaxValue };

    /// <summary>
    /// Chosen for values that a detour through text or double handling might alter: negative zero,
    /// subnormals such as 1e-40, infinities and NaN. 16777217 is 2^24 + 1, which a float cannot
    /// hold, so the literal is already 16777216.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 1f, -1.5f, 0.1f, 1f / 3f, float.Epsilon, -float.Epsilon, 1e-40f, float.MaxValue, float.MinValue,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN, 16777217f, 3.14159274f,
    };

    /// <summary>
    /// Covers text that breaks careless storage: an embedded nul, a quote with SQL behind it, a
    /// combining accent that must not be normalised, and characters outside the basic plane.
    /// </summary>
    public static TheoryData<string> Strings => new()
    {
        "", "plain", " spaces and\ttabs\nand lines ", "ünïcödé", "日本語のテキスト", "שלום עולם", "e\u0301 combining",
        "\U0001F992\U0001F418 animals", "nul\0inside", "'; DROP TABLE settings; --", "~1~2~", "{\"a\":1}",
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Int_round_trips(int value)
    {
        Store.SetInt("k", value);
        Assert.Equal(value, Store.GetInt("k", 7));
        Reopen();
        Assert.Equal(value, Store.GetInt("k", 7));
    }

    [Theory]
    [MemberData(nameof(Floats))]
    public void Float_round_trips_bit_for_bit(float value)
    {
        Store.SetFloat("k", value);
        // Compared as bits because == treats -0f and 0f as equal, and NaN as unequal to itself.
        Assert.Equal(Bits(value), Bits(Store.GetFloat("k", 7f)));
        Reopen();
        Assert.Equal(Bits(value), Bits(Store.GetFloat("k", 7f)));
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void String_round_trips(string value)
    {
        Store.SetString("k", value);
        Assert.Equal(value, Store.GetString("k", "default"));
        Reopen();
        Assert.Equal(value, Store.GetString("k", "default"));
    }

    [Fact]
    public void Long_string_and_unicode_keys_round_trip()
    {
        // 20000 letters and one surrogate pair: 20002 chars but 20004 bytes in UTF-8, so mixing up
        // the two lengths would cut or pad the text.
        string big = string.Concat(Enumerable.Range(0, 20000).Select(i => (char)('a' + i % 26))) + "\U0001F992";
        Store.SetString("big", big);
        Store.SetInt("ключ 🔑", 3);
        Reopen();
        Assert.Equal(big, Store.GetString("big"));
        Assert.Equal(3, Store.GetInt("ключ 🔑"));
    }

    [Fact]
    public void Absent_keys_answer_the_defaults()
    {
        Assert.False(Store.HasKey("nope"));
        Assert.Equal(0, Store.GetInt("nope"));
        Assert.Equal(9, Store.GetInt("nope", 9));
        Assert.Equal(0f, Store.GetFloat("nope"));
        Assert.Equal(2.5f, Store.GetFloat("nope", 2.5f));
        Assert.Equal("", Store.GetString("nope"));
        Assert.Equal("d", Store.GetString("nope", "d"));
    }

    [Fact]
    public void Reading_with_the_wrong_type_answers_the_default()
    {
        Store.SetInt("i", 5);
        Store.SetFloat("f", 1.5f);
        // Digits on purpose: the string "12" must not be converted when read as a number.
        Store.SetString("s", "12");
        // The first round reads the values just set, the second reads them after a reopen.
        for (int round = 0; round < 2; round++)
        {
            Assert.Equal(-1f, Store.GetFloat("i", -1f));
            Assert.Equal("d", Store.GetString("i", "d"));
            Assert.Equal(-1, Store.GetInt("f", -1));
            Assert.Equal("d", Store.GetString("f", "d"));
            Assert.Equal(-1, Store.GetInt("s", -1));
            Assert.Equal(-1f, Store.GetFloat("s", -1f));
            // A read of the wrong type must leave the entry in place.
            Assert.True(Store.HasKey("i") && Store.HasKey("f") && Store.HasKey("s"));
            Reopen();
        }
    }

    [Fact]
    public void A_write_of_another_type_replaces_value_and_type()
    {
        Store.SetInt("k", 5);
        Store.SetString("k", "five");
        // The int 5 must be gone at once, not only after the write has reached the file.
        Assert.Equal(0, Store.GetInt("k"));
        Reopen();
        Assert.Equal("five", Store.GetString("k"));
        Assert.Equal(0, Store.GetInt("k"));
        Store.SetFloat("k", 5f);
        Reopen();
        Assert.Equal(5f, Store.GetFloat("k"));
        Assert.Equal("x", Store.GetString("k", "x"));
    }

    [Fact]
    public void HasKey_and_DeleteKey()
    {
        Store.SetInt("a", 1);
        // An empty string is a stored value, so HasKey must tell it from an absent key.
        Store.SetString("b", "");
        Assert.True(Store.HasKey("a"));
        Assert.True(Store.HasKey("b"));
        Store.DeleteKey("a");
        // Deleting an absent key is allowed and does nothing.
        Store.DeleteKey("never-there");
        Assert.False(Store.HasKey("a"));
        Assert.Equal(4, Store.GetInt("a", 4));
        Reopen();
        Assert.False(Store.HasKey("a"));
        Assert.True(Store.HasKey("b"));
        Store.DeleteKey("b");
        Reopen();
        Assert.False(Store.HasKey("b"));
    }

    [Fact]
    public void A_key_deleted_and_set_again_keeps_the_last_value()
    {
        Store.SetInt("a", 1);
        // Puts 1 in the store first, so the delete and the set that follow act on a saved key
        // within one frame. The last operation must win: 2 stays, and the later set of 3 followed
        // by a delete leaves nothing.
        Reopen();
        Store.DeleteKey("a");
        Store.SetInt("a", 2);
        Reopen();
        Assert.Equal(2, Store.GetInt("a"));
        Store.SetInt("a", 3);
        Store.DeleteKey("a");
        Reopen();
        Assert.False(Store.HasKey("a"));
    }

    [Fact]
    public void DeleteAll_empties_the_store_and_later_writes_of_the_same_frame_stay()
    {
        Store.SetInt("a", 1);
        Store.SetFloat("b", 2f);
        // Makes a and b saved values, so DeleteAll has to clear the file as well as the pending
        // writes.
        Reopen();
        Store.DeleteAll();
        Assert.False(Store.HasKey("a"));
        Assert.False(Store.HasKey("b"));
        // Written after DeleteAll in the same frame; if the two were applied in the other order, c
        // would be lost.
        Store.SetString("c", "after");
        Reopen();
        Assert.False(Store.HasKey("a"));
        Assert.False(Store.HasKey("b"));
        Assert.Equal("after", Store.GetString("c"));
    }

    [Fact]
    public void Null_key_or_value_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => Store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => Store.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => Store.GetInt(null!));
        // The refused SetString must not leave a half-made entry behind.
        Assert.False(Store.HasKey("k"));
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}

public sealed class InMemorySettingsStoreTests : SettingsStoreContract
{
    protected override ISettingsStore Create() => new InMemorySettingsStore();

    protected override void Reopen()
    {
    }

    [Fact]
    public void Save_is_counted_and_nothing_is_written_anywhere()
    {
        var store = (InMemorySettingsStore)Store;
        store.SetInt("a", 1);
        store.Save();
        // Nothing changed since the first Save, yet it still counts.
        store.Save();
        Assert.Equal(2, store.SaveCount);
        Assert.Equal(1, store.Count);
        // Fresh instances start empty, which shows that neither the count nor the keys are shared
        // between stores.
        Assert.Equal(0, new InMemorySettingsStore().SaveCount);
        Assert.False(new InMemorySettingsStore().HasKey("a"));
    }
}

public sealed class SqliteSettingsStoreContractTests : SettingsStoreContract
{
    private ScratchFolder? folder;

    /// <summary>
    /// Made on first use, because the base constructor calls Create before this class could set it
    /// up in a constructor of its own.
    /// </summary>
    private ScratchFolder Folder => folder ??= new ScratchFolder("settings-");

    protected override ISettingsStore Create() => new SqliteSettingsStore(Folder.Path);

    protected override void Reopen()
    {
        var store = (SqliteSettingsStore)Store;
        // Ends the frame before closing, so the writes made so far are handed to the file that the
        // next store reads.
        store.EndFrame();
        store.Dispose();
        // Checked between the two stores, while neither has the file open.
        Assert.Equal("ok", RawDb.IntegrityCheck(Folder.Db));
        Store = new SqliteSettingsStore(Folder.Path);
    }

    public override void Dispose()
    {
        // The store is closed before its folder is deleted. The check in between fails the test if
        // a store ever set its file aside as damaged.
        base.Dispose();
        Assert.Empty(Folder.CorruptCopies());
        Folder.Dispose();
    }
}
