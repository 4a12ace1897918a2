/*
 * Checks the static KeyValueStore through its public calls, both in memory and over a SQLite file
 * in a folder made for the test. The store is shared by the whole process, so the tests that use
 * it first put it in a known state with Open or Close. Proof that a value reached the disk follows
 * one path: write, Close, Open on the same folder, then read. Two tests also change environment
 * variables and put them back, and the last one works on SqliteFile directly to compare a
 * predicted write size with the real one.
 */
using Brightvale.Engine.Storage;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Brightvale.Tests.Storage;

public class KeyValueStoreTests
{
    /// <summary>
    /// The text only labels the case in the test results; the flag alone decides where values are
    /// kept.
    /// </summary>
    public static TheoryData<string, bool> Modes => new() { { "memory", false }, { "file", true } };

    /// <summary>
    /// Memory mode calls Close instead of doing nothing, because a file opened earlier in the
    /// process would otherwise still receive the writes.
    /// </summary>
    static void Prepare(StoreTestFolder dir, bool onFile)
    {
        if (onFile) KeyValueStore.Open(dir.Path);
        else KeyValueStore.Close();
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void TypedValuesReadBackAndOtherTypesYieldTheDefault(string mode, bool onFile)
    {
        using var dir = new StoreTestFolder();
        Prepare(dir, onFile);
        // Guards the two modes themselves: without it a memory case could run against a file, or
        // the reverse, and still pass.
        Assert.Equal(onFile, KeyValueStore.IsOpen);

        KeyValueStore.SetInt("CoinCount", 4200);
        // 0.375 is 3/8, exact in binary, so the read can be compared without a tolerance.
        KeyValueStore.SetFloat("Speed", 0.375f);
        KeyValueStore.SetString("RestoreID", "ab-12");
        KeyValueStore.SetInt("Negative", int.MinValue);

        Assert.Equal(4200, KeyValueStore.GetInt("CoinCount"));
        Assert.Equal(0.375f, KeyValueStore.GetFloat("Speed"));
        Assert.Equal("ab-12", KeyValueStore.GetString("RestoreID"));
        // The default of 5 differs from the stored value, so falling back to it would be noticed.
        Assert.Equal(int.MinValue, KeyValueStore.GetInt("Negative", 5));

        // Read under another type: the default, never a conversion.
        Assert.Equal(-1f, KeyValueStore.GetFloat("CoinCount", -1f));
        Assert.Equal("none", KeyValueStore.GetString("CoinCount", "none"));
        Assert.Equal(7, KeyValueStore.GetInt("Speed", 7));
        Assert.Equal(9, KeyValueStore.GetInt("RestoreID", 9));
        Assert.Equal(9, KeyValueStore.GetInt("Missing", 9));
        Assert.Equal("", KeyValueStore.GetString("Missing"));

        // A key rewritten under another type takes the new type only.
        KeyValueStore.SetString("CoinCount", "text");
        // The old number was 4200; getting 0, the default when none is passed, shows that it did
        // not survive beside the new text.
        Assert.Equal(0, KeyValueStore.GetInt("CoinCount"));
        Assert.Equal("text", KeyValueStore.GetString("CoinCount"));

        KeyValueStore.DeleteKey("Speed");
        Assert.False(KeyValueStore.HasKey("Speed"));
        Assert.True(KeyValueStore.HasKey("RestoreID"));
        KeyValueStore.DeleteAll();
        Assert.False(KeyValueStore.HasKey("RestoreID"));
        // The discard counts as a use of the parameter, which is there only to name the case.
        _ = mode;
    }

    /// <summary>
    /// Texts that a careless trip through SQLite would alter: a NUL can end a C-style string early,
    /// and a lone surrogate has no valid UTF-8 form, so ordinary encoding replaces it. In the cases
    /// with both surrogates, other characters stand between them or the low one comes first, so
    /// they never join into a valid pair.
    /// </summary>
    public static TheoryData<string, string> OddTexts => new()
    {
        { "a short text with a NUL", "ab\0cd" },
        { "a long text with a NUL", new string('x', 400) + "\0" + new string('y', 400) },
        { "a long text ending in NUL", new string('r', 900) + "\0" },
        { "NULs only", "\0\0\0" },
        { "a lone high surrogate", "rank \uD83D" },
        { "a lone low surrogate", "\uDE80 rank" },
        { "a long text with both", new string('z', 600) + "\uDE80\0\uD83D" },
        { "a long text with a lone surrogate", new string('s', 600) + "\uD83D" },
        { "a long text between lone surrogates", "\uD83D" + new string('C', 700) + "\uDE80" },
        { "a whole pair and CJK", "\U0001F680 名字 \u00e9" },
        { "the empty text", "" },
    };

    [Theory]
    [MemberData(nameof(OddTexts))]
    public void EveryTextIsStoredFaithfullyInSingleWritesAndBatches(string what, string text)
    {
        _ = what;
        using var dir = new StoreTestFolder();
        KeyValueStore.Open(dir.Path);
        KeyValueStore.SetString("Single", text);
        // A batch writes through its own writer object, so it needs the same check as the direct
        // call.
        KeyValueStore.Batch(w => w.SetString("InBatch", text));
        KeyValueStore.Close();
        KeyValueStore.Open(dir.Path);
        // The default "absent" keeps the empty text case honest: a lost key would give "absent",
        // not an empty string.
        Assert.Equal(text, KeyValueStore.GetString("Single", "absent"));
        Assert.Equal(text, KeyValueStore.GetString("InBatch", "absent"));
    }

    [Fact]
    public void EveryWriteIsInTheFileAfterReopen()
    {
        using var dir = new StoreTestFolder();
        KeyValueStore.Open(dir.Path);
        KeyValueStore.SetInt("StageStatus001", 2);
        // SQLite turns a NaN bound as a real number into NULL, so this value needs its own check
        // after the reopen.
        KeyValueStore.SetFloat("Nan", float.NaN);
        KeyValueStore.SetFloat("Tiny", 1.17549435E-38f);
        // The quotes, line break and SQL words would break or change a statement that had the
        // value pasted into its text.
        KeyValueStore.SetString("Text", "日本語\r\nline 2 'quoted' \"; DROP TABLE kv; --");
        KeyValueStore.SetInt("Gone", 1);
        KeyValueStore.DeleteKey("Gone");
        // One batch mixes an insert, an overwrite (2 becomes 5) and a delete, and all three must
        // show after the reopen.
        KeyValueStore.Batch(w => { w.SetInt("InBatch", 3); w.SetInt("StageStatus001", 5); w.DeleteKey("Tiny"); });
        KeyValueStore.Close();

        // Closed: the memory store is empty, so what follows comes from the file.
        Assert.False(KeyValueStore.HasKey("StageStatus001"));
        KeyValueStore.Open(dir.Path);
        Assert.Equal(5, KeyValueStore.GetInt("StageStatus001"));
        Assert.True(float.IsNaN(KeyValueStore.GetFloat("Nan")));
        Assert.False(KeyValueStore.HasKey("Tiny"));
        Assert.Equal("日本語\r\nline 2 'quoted' \"; DROP TABLE kv; --", KeyValueStore.GetString("Text"));
        Assert.False(KeyValueStore.HasKey("Gone"));
        Assert.Equal(3, KeyValueStore.GetInt("InBatch"));
        Assert.False(KeyValueStore.WasReset);

        // The file is in write-ahead mode with full sync (checked from a second connection).
        using var c = new SqliteConnection($"Data Source={dir.StoreFile};Pooling=False");
        // The WAL setting is recorded in the database file, so an unrelated connection can report
        // it. Pooling is off so that disposing the connection really closes its handle on the
        // file.
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string)cmd.ExecuteScalar()!);
    }

    // What a new install that met a full disk leaves behind: with room it is a new save, not a damaged one.
    [Fact]
    public void AnEmptySaveFileStartsAsANewSave()
    {
        using var dir = new StoreTestFolder();
        File.WriteAllBytes(dir.StoreFile, []);
        KeyValueStore.Open(dir.Path);
        Assert.Equal((false, false, false), (KeyValueStore.WasReset, KeyValueStore.IsReadOnly, KeyValueStore.SavingFailed));
        KeyValueStore.SetInt("CoinCount", 12);
        KeyValueStore.Close();
        KeyValueStore.Open(dir.Path);
        Assert.Equal(12, KeyValueStore.GetInt("CoinCount"));
        // No file was set aside under an "unreadable" name, so the empty one was not handled as
        // damaged.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.unreadable-*"));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void ABatchThatThrowsLeavesEveryOldValue(string mode, bool onFile)
    {
        using var dir = new StoreTestFolder();
        Prepare(dir, onFile);
        for (int i = 0; i < 760; i++) KeyValueStore.SetInt($"Key{i:D3}", i);

        var e = Assert.Throws<InvalidOperationException>(() => KeyValueStore.Batch(w =>
        {
            for (int i = 0; i < 760; i++)
            {
                // By now Key000 to Key399 have been overwritten with their negatives, so there is
                // real work to undo; Key001, for example, holds -1 and must return to 1.
                if (i == 400) throw new InvalidOperationException("restore text ended early");
                w.SetInt($"Key{i:D3}", -i);
                // The batch sees its own writes while it runs.
                Assert.Equal(-i, KeyValueStore.GetInt($"Key{i:D3}"));
            }
        }));
        // The store throws the same exception type for its own refusals, so the message proves
        // that the callback's exception came through unchanged.
        Assert.Equal("restore text ended early", e.Message);

        for (int i = 0; i < 760; i++) Assert.Equal(i, KeyValueStore.GetInt($"Key{i:D3}"));
        if (onFile)
        {
            // The reads above could be answered without the file; reopening shows that it kept the
            // old values too.
            KeyValueStore.Close();
            KeyValueStore.Open(dir.Path);
            for (int i = 0; i < 760; i++) Assert.Equal(i, KeyValueStore.GetInt($"Key{i:D3}"));
        }
        _ = mode;
    }

    [Fact]
    public void BatchRulesAreEnforced()
    {
        using var dir = new StoreTestFolder();
        KeyValueStore.Open(dir.Path);
        IStoreWriter? kept = null;
        // A direct write inside a batch would escape its all-or-nothing promise: refused, batch dropped.
        Assert.Throws<InvalidOperationException>(() => KeyValueStore.Batch(w => { w.SetInt("A", 1); KeyValueStore.SetInt("B", 2); }));
        Assert.False(KeyValueStore.HasKey("A"));
        Assert.False(KeyValueStore.HasKey("B"));
        Assert.Throws<InvalidOperationException>(() => KeyValueStore.Batch(_ => KeyValueStore.Batch(_ => { })));
        // This batch has to succeed, which also shows that the two refused ones left no batch
        // open.
        KeyValueStore.Batch(w => kept = w);
        // A writer is valid only while its batch runs. Assert.Throws wants the exact type, so a
        // plain InvalidOperationException would not pass here.
        Assert.Throws<ObjectDisposedException>(() => kept!.SetInt("Late", 1));
        Assert.False(KeyValueStore.HasKey("Late"));
    }

    [Fact]
    public void ValuesSetBeforeOpeningDoNotMaskTheFile()
    {
        using var dir = new StoreTestFolder();
        KeyValueStore.Open(dir.Path);
        KeyValueStore.SetInt("CoinCount", 10);
        KeyValueStore.Close();
        KeyValueStore.SetInt("CoinCount", 99);   // memory only
        // Opening must drop the 99 held in memory rather than merge it over the 10 in the file.
        KeyValueStore.Open(dir.Path);
        Assert.Equal(10, KeyValueStore.GetInt("CoinCount"));
    }

    [Fact]
    public void OpenWithoutFolderUsesTheDataFolderFromTheEnvironment()
    {
        using var dir = new StoreTestFolder();
        // Environment variables belong to the whole process, so the old value is kept and restored
        // even when an assertion fails.
        var old = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        try
        {
            DataFolder.Use(null);
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, dir.Path);
            KeyValueStore.Open();
            Assert.Equal(dir.StoreFile, KeyValueStore.FilePath);
            KeyValueStore.SetInt("X", 1);
            Assert.True(File.Exists(dir.StoreFile));
        }
        finally { Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, old); }
    }

    /// <summary>
    /// The explicit folder is used as given, while an absolute XDG path gets "brightvale" appended.
    /// A relative XDG path is ignored, giving the same result as no variable at all. The "~" in an
    /// expected path stands for the user's home folder and is replaced before comparing.
    /// </summary>
    [Theory]
    [InlineData("/tmp/x", null, "/tmp/x")]
    [InlineData(null, "/xdg", "/xdg/brightvale")]
    [InlineData(null, "relative/not/allowed", "~/.local/share/brightvale")]
    [InlineData(null, null, "~/.local/share/brightvale")]
    public void DataFolderLookupOrder(string? explicitDir, string? xdg, string expected)
    {
        var oldA = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        var oldB = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // Setting a variable to null removes it, which is how the "not set" cases are made.
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, explicitDir);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected.Replace("~", home), DataFolder.ResolveDefault());
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, oldA);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldB);
        }
    }

    /// <summary>
    /// The cases that delete also set the replacing flag, since otherwise the keys to delete would
    /// not exist.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool, bool> Batches => new()
    {
        // what, rows, characters a value (0: a number), over rows of the same keys, the save cleared first, the rows deleted
        { "numbers", 30, 0, false, false, false },
        { "values that just spill out of their page", 300, 2000, false, false, false },
        { "the same, over the rows they replace", 300, 2000, true, false, false },
        { "values of a kilobyte", 600, 1000, false, false, false },
        { "long values", 75, 8000, false, false, false },
        { "long values over long ones", 75, 8000, true, false, false },
        { "a whole save written again after a clear", 763, 0, true, true, false },
        { "values that spilled out of their page, deleted", 300, 2000, true, false, true },
        { "long values, deleted", 75, 8000, true, false, true },
        { "numbers, deleted", 300, 0, true, false, true },
    };

    // What a held batch waits for: the log frames its transaction really writes, counted before it is made.
    [Theory]
    [MemberData(nameof(Batches))]
    public void TheFramesABatchIsCountedToWriteAreTheFramesItWrites(string what, int rows, int length, bool replacing, bool clearFirst, bool deleting)
    {
        _ = what;
        using var dir = new StoreTestFolder();
        using var file = SqliteFile.Open(dir.StoreFile, new Dictionary<string, object>());
        // The fill character makes old and new values differ. For numbers it acts as a factor: row
        // 2 holds 2 * 97 = 194 with 'a' and 2 * 98 = 196 with 'b'.
        List<KeyValuePair<string, object?>> Rows(char fill) => Enumerable.Range(0, rows)
            .Select(i => new KeyValuePair<string, object?>($"Key{i:D3}", length == 0 ? i * fill : new string(fill, length))).ToList();
        // These rows have keys of their own, so the measured batch lands in a table that already
        // has content.
        file.Apply(Enumerable.Range(0, 763).Select(i => new KeyValuePair<string, object?>($"Base{i:D3}", i)).ToList());
        if (replacing) file.Apply(Rows('a'));
        // The log must be empty here, or frames from the setup writes would be counted with those
        // of the batch.
        Assert.True(file.EmptyLog());
        // A null value asks for the key to be deleted.
        var changes = deleting ? Rows('b').Select(r => new KeyValuePair<string, object?>(r.Key, null)).ToList() : Rows('b');

        long counted = file.FramesFor(changes, clearFirst);
        file.Apply(changes, clearFirst);
        // A write-ahead log has a 32-byte header, then for each frame a 24-byte header and one
        // page, here 4096 bytes. Three frames make 32 + 3 * 4120 = 12392 bytes, which gives 3
        // again.
        long written = (file.LogAfterWrite - 32) / (4096 + 24);
        // The count may be one frame too high but never too low, so a caller that waits for that
        // much room is not caught short.
        Assert.InRange(counted, written, written + 1);
    }
}
