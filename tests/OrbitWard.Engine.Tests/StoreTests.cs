/*
 * Checks KeyValueStore against real database files in a temp folder: pending and saved writes,
 * damaged or foreign files, locks held by others, read-only files, JSON dumps and killed
 * processes. A typical test seeds a store, closes it, changes the file or its surroundings, opens
 * it again through OpenStore, and compares values, file bytes and captured log lines, so the
 * wording of the messages is under test too. SideConnection reaches the same file beside the
 * store. The probe classes at the end are the child halves of tests that start this same assembly
 * again: an environment variable makes their module initializer act, print lines for the parent to
 * read, and end the process.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using OrbitWard.Engine.Facades;

namespace OrbitWard.Engine.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so the folder and the engine below belong to one
/// case and Dispose clears them after it.
/// </summary>
public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// Handed to the store as its clock, so the name of a damaged file can be foretold. PinnedStamp
    /// is this same instant written as date and time, 2031-04-05 06:07:08 giving 20310405-060708;
    /// change the two together.
    /// </summary>
    private static readonly DateTime PinnedNow = new(2031, 4, 5, 6, 7, 8, DateTimeKind.Utc);
    private const string PinnedStamp = "20310405-060708";

    /// <summary>
    /// Just a path at first: nothing creates it here. Tests that place a file before opening a
    /// store must create the folder themselves, and the dump test relies on it being absent at the
    /// start.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orbitward-store-tests", Guid.NewGuid().ToString("N"));

    // The store logs through the engine of this thread; our own keeps other tests' engines from taking the lines.
    private readonly GameEngine engine = new(new EngineOptions { EchoLogToConsole = false });

    private string StorePath => Path.Combine(folder, KeyValueStore.FileName);

    /// <summary>
    /// The "-other" sibling holds what must lie outside the store's folder: link targets, a foreign
    /// database, a copied store. Many tests create one of the two folders or neither, so a missing
    /// one is expected; any other failure to delete surfaces as a test error, for instance when a
    /// test leaves a folder without write permission.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        foreach (var made in new[] { folder, folder + "-other" })
        {
            try { Directory.Delete(made, recursive: true); }
            catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>
    /// Each call gives a separate store on the same file. Two that are open at once therefore stand
    /// for two writers, and one opened later shows what the earlier one really committed.
    /// </summary>
    private KeyValueStore OpenStore() => KeyValueStore.Open(folder, () => PinnedNow, engine.Logger);

    // Copy first: the capture is shared with whatever else logs meanwhile.
    private static bool Logged(LogLevel level, string prefix) =>
        Log.Captured.ToArray().Any(e => e.Level == level && e.Text.StartsWith(prefix, StringComparison.Ordinal));

    // ---- save semantics -------------------------------------------------------------------

    [Fact]
    public void Writes_are_read_back_at_once_but_reach_the_file_only_on_Save()
    {
        // The seeding store is closed before the next opens, so "doomed" and the old "kept" are
        // committed values that the pending changes below have to hide.
        using (var seed = OpenStore())
        {
            seed.SetInt("doomed", 1);
            seed.SetString("kept", "old");
            seed.Save();
        }

        using var store = OpenStore();
        store.SetInt("score", 12);
        store.SetString("kept", "new");
        store.DeleteKey("doomed");

        Assert.Equal(12, store.GetInt("score"));
        Assert.Equal("new", store.GetString("kept"));
        Assert.False(store.HasKey("doomed"));
        // The file still holds 1 for this key; getting the caller's -1 shows that a pending delete
        // hides the committed row instead of letting it through.
        Assert.Equal(-1, store.GetInt("doomed", -1));
        Assert.True(store.HasUnsavedChanges);

        // A second store sees the committed state: no "score", the old "kept", and "doomed" still
        // 1. That covers a pending insert, update and delete, none of which may have reached the
        // file yet.
        using (var other = OpenStore())
        {
            Assert.False(other.HasKey("score"));
            Assert.Equal("old", other.GetString("kept"));
            Assert.Equal(1, other.GetInt("doomed"));
        }

        store.Save();
        Assert.False(store.HasUnsavedChanges);

        using var reopened = OpenStore();
        Assert.Equal(
            new Dictionary<string, object> { ["score"] = 12, ["kept"] = "new" },
            reopened.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal).ToDictionary());
    }

    [Fact]
    public void Dispose_drops_unsaved_writes_and_says_so()
    {
        using (var store = OpenStore())
        {
            // One committed value, then an unsaved write and an unsaved delete. After reopening,
            // "saved" must be 1 again, so dropping covers deletes as well as writes.
            store.SetInt("saved", 1);
            store.Save();
            store.SetInt("unsaved", 2);
            store.DeleteKey("saved");
        }

        Assert.True(Log.Contains($"Closed the store {StorePath} with unsaved changes; they were dropped.", LogLevel.Warning));
        using var reopened = OpenStore();
        Assert.Equal(1, reopened.GetInt("saved"));
        Assert.False(reopened.HasKey("unsaved"));
    }

    [Fact]
    public void DeleteAll_hides_committed_values_and_wipes_the_file_on_Save()
    {
        using var store = OpenStore();
        store.SetInt("a", 1);
        store.SetString("b", "two");
        store.Save();

        // Never saved, so DeleteAll has to clear pending writes as well as hide the committed
        // rows. "after" is set later and must survive: the order of the calls decides what is
        // kept.
        store.SetInt("dropped", 3);
        store.DeleteAll();
        store.SetString("after", "kept");

        Assert.False(store.HasKey("a"));
        Assert.False(store.HasKey("dropped"));
        Assert.Equal("kept", store.GetString("after"));
        Assert.Equal(["after"], store.Snapshot().Keys);

        // Until Save, the file still holds a and b as the first Save left them, which another
        // store can read.
        using (var before = OpenStore())
            Assert.Equal(["a", "b"], before.Snapshot().Keys.Order(StringComparer.Ordinal));

        store.Save();
        using var reopened = OpenStore();
        Assert.Equal(new Dictionary<string, object> { ["after"] = "kept" }, reopened.Snapshot());
    }

    /// <summary>
    /// The integers include both ends of the range. The text "42" would come back as a number if
    /// the type were guessed from the content, and the last string carries line breaks, quotes and
    /// a character outside the basic plane.
    /// </summary>
    public static TheoryData<object> StoredValues => new()
    {
        0, -7, int.MaxValue, int.MinValue,
        "", "42", "line one\nline \"two\" \u00e9\u4e16 \U0001F680",
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void A_value_keeps_its_type_through_save_and_reopen(object value)
    {
        using (var store = OpenStore())
        {
            // Start from the other type so the save has to change the row's type, not just add it.
            if (value is int) store.SetString("key", "other type");
            else store.SetInt("key", 5);
            store.Save();

            Set(store, value);
            // The same check runs on the pending value, on the value just saved, and below on a
            // reopened store, since each of these may be answered from a different place.
            AssertHolds(store, value);
            store.Save();
            AssertHolds(store, value);
        }
        using var reopened = OpenStore();
        AssertHolds(reopened, value);

        static void Set(KeyValueStore store, object value)
        {
            if (value is int number) store.SetInt("key", number);
            else store.SetString("key", (string)value);
        }

        // A getter of the wrong type must return the caller's default, not a conversion: the text
        // "42" read by GetInt with 99 gives 99, and the number -7 read by GetString gives
        // "fallback".
        static void AssertHolds(KeyValueStore store, object value)
        {
            Assert.True(store.HasKey("key"));
            Assert.Equal(value, store.Snapshot()["key"]);
            if (value is int number)
            {
                Assert.Equal(number, store.GetInt("key", 99));
                Assert.Equal("fallback", store.GetString("key", "fallback"));
            }
            else
            {
                Assert.Equal(value, store.GetString("key", "fallback"));
                Assert.Equal(99, store.GetInt("key", 99));
            }
        }
    }

    [Fact]
    public void A_failed_save_commits_nothing_logs_and_keeps_the_changes_for_a_retry()
    {
        using var store = OpenStore();
        store.SetInt("a", 1);
        store.Save();

        // Stand-in for a disk error part way through the transaction: the third row is refused.
        using var saboteur = new SideConnection(StorePath);
        // RAISE(ABORT) undoes the refused statement but leaves the transaction open, so keeping
        // the other rows of the batch out of the file takes a rollback of the whole of it.
        Execute(saboteur, $"CREATE TRIGGER refuse BEFORE INSERT ON {KeyValueStore.TableName} " +
                          "WHEN NEW.key = 'poison' BEGIN SELECT RAISE(ABORT, 'disk refused the write'); END");

        // The batch changes a committed row and adds three new ones, of which one is refused. The
        // file must afterwards still read a=1 and nothing else, while the store itself goes on
        // answering 2.
        store.SetInt("a", 2);
        store.SetString("b", "two");
        store.SetInt("poison", 3);
        store.SetInt("c", 4);
        store.Save();

        Assert.True(Logged(LogLevel.Error, $"Could not save the store {StorePath}:"));
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(2, store.GetInt("a"));
        // Read beside the store: opening a store on a file with a trigger would move it aside as damage.
        Assert.Equal("a=1", saboteur.Scalar($"SELECT group_concat(key || '=' || coalesce(int_value, text_value)) FROM {KeyValueStore.TableName}"));

        // Removing the trigger lets the retry through, and also makes the schema plain again,
        // which the reopening below needs.
        Execute(saboteur, "DROP TRIGGER refuse");
        store.Save();

        Assert.False(store.HasUnsavedChanges);
        using var reopened = OpenStore();
        Assert.Equal(
            new Dictionary<string, object> { ["a"] = 2, ["b"] = "two", ["c"] = 4, ["poison"] = 3 },
            reopened.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal).ToDictionary());
    }

    [Fact]
    public void The_in_memory_store_follows_the_same_pending_rules()
    {
        using var store = KeyValueStore.InMemory();
        // A null FilePath is how a store without a file shows itself; the fallback test and the
        // crash probe rely on the same sign.
        Assert.Null(store.FilePath);
        store.SetInt("a", 1);
        store.Save();
        store.DeleteKey("a");
        store.SetString("b", "x");

        Assert.False(store.HasKey("a"));
        Assert.True(store.HasUnsavedChanges);
        store.Save();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(new Dictionary<string, object> { ["b"] = "x" }, store.Snapshot());
    }

    // ---- damaged and unusable files -----------------------------------------------------

    [Theory]
    [InlineData("text", "")]
    [InlineData("random bytes", "")]
    [InlineData("SQLite header, random body", "")]
    [InlineData("corrupt table page", "")]
    [InlineData("key out of step with its index", "Needle")]
    public void A_damaged_file_is_moved_aside_intact_and_a_fresh_store_starts_with_what_still_reads(string damage, string salvaged)
    {
        WriteDamaged(damage);
        // Taken before the store opens, because opening is what moves the file. The bytes set
        // aside must equal these, so recovery may not alter the damaged file even while reading
        // it.
        var original = File.ReadAllBytes(StorePath);
        var movedTo = Path.Combine(folder, $"{KeyValueStore.FileName}.damaged-{PinnedStamp}");

        using (var store = OpenStore())
        {
            Assert.True(Logged(LogLevel.Warning, $"The store file was damaged; moved it aside to {movedTo} and started a fresh store"));
            Assert.Equal(StorePath, store.FilePath);
            // The expected value is the list of keys carried over. In the index case it is
            // "Needle" with a capital N: the altered table row is what gets read, not the "needle"
            // still in the index.
            Assert.Equal(salvaged, string.Join(",", store.Snapshot().Keys));
            store.SetInt("fresh", 1);
            store.Save();
        }

        Assert.Equal(original, File.ReadAllBytes(movedTo));
        using var reopened = OpenStore();
        Assert.Equal(1, reopened.GetInt("fresh"));
    }

    /// <summary>
    /// The names are the ones in the InlineData of two theories. Any name without an arm of its own
    /// lands in the last one, so a new kind of damage needs its arm here.
    /// </summary>
    private void WriteDamaged(string damage)
    {
        Directory.CreateDirectory(folder);
        switch (damage)
        {
            case "text": File.WriteAllBytes(StorePath, "name=Ada\nscore=12\n"u8.ToArray()); break;
            case "random bytes": File.WriteAllBytes(StorePath, RandomBytes(8192)); break;
            // The first 16 bytes, the closing NUL included, are the signature of a SQLite file.
            // With them in place the file passes as a database and the failure comes later, from
            // the random body.
            case "SQLite header, random body": File.WriteAllBytes(StorePath, [.. "SQLite format 3\0"u8, .. RandomBytes(8192)]); break;
            case "corrupt table page": WriteStoreWithCorruptTablePage(); break;
            default: WriteStoreWithKeyOutOfStepWithIndex(); break;
        }
    }

    [LinuxTheory]
    [InlineData("SQLite header, random body")]      // a statement that fails to prepare
    [InlineData("corrupt table page")]              // a read that fails part way, while salvaging
    [InlineData("key out of step with its index")]  // a check that reads to its end and finds fault
    public void A_damaged_file_moved_aside_is_left_with_no_handle_of_the_game_s_on_it(string damage)
    {
        // A statement left unfinalized keeps its connection, and with it the file, open after the close.
        WriteDamaged(damage);
        var movedTo = Path.Combine(folder, $"{KeyValueStore.FileName}.damaged-{PinnedStamp}");

        using var store = OpenStore();

        Assert.True(File.Exists(movedTo));
        // Each entry is a link to an open file, and for a renamed file it shows the new name, so a
        // leftover handle appears under movedTo. A descriptor may close between listing and
        // reading, hence the catch. The prefix match also finds handles on side files such as
        // -wal. The query runs in Assert.Empty, while the new store is still open.
        var held = Directory.GetFiles("/proc/self/fd")
            .Select(fd => { try { return new FileInfo(fd).LinkTarget; } catch (IOException) { return null; } })
            .Where(target => target is not null && target.StartsWith(movedTo, StringComparison.Ordinal));
        Assert.Empty(held);
    }

    [Fact]
    public void One_row_breaking_the_table_rule_costs_only_its_own_key()
    {
        using (var seed = OpenStore())
        {
            seed.SetInt("TotalCoins", 250);
            seed.SetInt("planet2", 1);
            seed.SetString("PLAYER_STATS_PP", "{\"PlayerData\":{\"NumberOfGamesPlayed\":12}}");
            seed.Save();
        }
        using (var db = new SideConnection(StorePath))
        {
            // The setting holds for this connection alone and lets in a row whose kind is 7, which
            // the table's CHECK (0 or 1) would refuse. The schema stays as the store made it; one
            // row breaks its rule.
            Execute(db, "PRAGMA ignore_check_constraints = ON");
            Execute(db, $"INSERT INTO {KeyValueStore.TableName} (key, kind, int_value, text_value) VALUES ('broken', 7, 1, NULL)");
        }
        var original = File.ReadAllBytes(StorePath);
        var movedTo = Path.Combine(folder, $"{KeyValueStore.FileName}.damaged-{PinnedStamp}");

        using (var store = OpenStore())
        {
            Assert.True(Log.Contains($"The store file was damaged; moved it aside to {movedTo} and started a fresh store with the 3 entries that still read cleanly. Lost: broken.", LogLevel.Warning));
            // The three entries carried over must already be in the fresh file when Open returns,
            // not waiting as pending changes, or quitting without a save would lose them.
            Assert.False(store.HasUnsavedChanges);
        }

        Assert.Equal(original, File.ReadAllBytes(movedTo));
        using var reopened = OpenStore();
        Assert.Equal(
            new Dictionary<string, object> { ["PLAYER_STATS_PP"] = "{\"PlayerData\":{\"NumberOfGamesPlayed\":12}}", ["TotalCoins"] = 250, ["planet2"] = 1 },
            reopened.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal).ToDictionary());
    }

    [Fact]
    public void A_cell_holding_the_wrong_type_is_skipped_by_name_and_the_rest_is_kept()
    {
        using (var seed = OpenStore())
        {
            seed.SetInt("TotalCoins", 250);
            seed.SetInt("planet2", 1);
            seed.Save();
        }
        using (var db = new SideConnection(StorePath))
        {
            // The column's type is only an affinity: text that does not look like a number is stored as text.
            Execute(db, $"UPDATE {KeyValueStore.TableName} SET int_value = 'lots' WHERE key = 'planet2'");
        }

        using var store = OpenStore();
        // The schema is untouched and the row's kind still meets the CHECK, so the warning
        // expected here is the one for a skipped entry, not the one for a damaged file. The key is
        // named and left out of the snapshot.
        Assert.True(Log.Contains($"Skipped 1 unreadable entries in the store {StorePath}: planet2.", LogLevel.Warning));
        Assert.Equal(new Dictionary<string, object> { ["TotalCoins"] = 250 }, store.Snapshot());
    }

    [Fact]
    public void Reading_for_a_dump_changes_nothing_on_disk()
    {
        // Two levels below a folder that does not exist either, so the check further down shows
        // that a dump creates no part of the path.
        var missing = Path.Combine(folder, "not", "there");
        using (var none = KeyValueStore.OpenForReading(missing, out var noProblem, out _))
        {
            Assert.NotNull(none);
            Assert.Equal("{}", none.DumpJson());
            Assert.Equal("", noProblem);
        }
        Assert.False(Directory.Exists(folder));

        using (var seed = OpenStore())
        {
            seed.SetInt("TotalCoins", 7);
            seed.Save();
        }
        // Listing the folder before and after would reveal a -wal or -shm file left behind by the
        // reader.
        var before = Directory.GetFiles(folder).Order().ToArray();
        using (var good = KeyValueStore.OpenForReading(folder, out _, out _))
        {
            Assert.Equal("{\"TotalCoins\":7}", good!.DumpJson());
            // Fails just when Save reports success while changes remain. A reading store may
            // refuse the save or have nothing to save; both pass.
            Assert.False(good.Save() && good.HasUnsavedChanges);
        }
        Assert.Equal(before, Directory.GetFiles(folder).Order().ToArray());

        File.WriteAllText(StorePath, "not a database");
        // Unlike Open, which moves a damaged file aside, OpenForReading returns null, gives the
        // reason in problem, and leaves the file under its own name.
        Assert.Null(KeyValueStore.OpenForReading(folder, out var problem, out _));
        Assert.Contains("damaged", problem);
        Assert.Equal("not a database", File.ReadAllText(StorePath));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder, "*damaged*"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_store_that_cannot_be_written_opens_read_only_shows_the_progress_and_is_never_written_over()
    {
        using (var seed = OpenStore())
        {
            seed.SetInt("TotalCoins", 40);
            seed.SetInt("planet2", 1);
            seed.Save();
        }
        var original = File.ReadAllBytes(StorePath);
        // Both the file and, on the next line, the folder lose their write permission: SQLite
        // needs the folder too, to create its journal or WAL beside the database.
        File.SetUnixFileMode(StorePath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        try
        {
            // The lines are the child's whole standard output: the probe's own reports mixed with
            // its echoed log. "after a game" shows 40 + 5 = 45 held in memory although Save
            // returned False.
            var lines = StoreReadOnlyProbe.RunAsUnprivileged(folder);

            Assert.Contains("read-only True", lines);
            Assert.Contains("snapshot TotalCoins=40,planet2=1", lines);
            Assert.Contains("after a game TotalCoins=45 saved=False", lines);
            Assert.Single(lines, l => l.StartsWith("[warning] The store ", StringComparison.Ordinal) && l.EndsWith("cannot be written (SQLite Error 8: 'attempt to write a readonly database'.); playing with the saved progress, but nothing from this run will be kept.", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal) || l.Contains("dropped", StringComparison.Ordinal));
        }
        finally
        {
            // Deleting a file needs write permission on its folder, so without this step Dispose
            // could not clean up. It stands in a finally so that a failed assertion does not leave
            // the folder locked.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Equal(original, File.ReadAllBytes(StorePath));
        Assert.Equal([StorePath], Directory.GetFiles(folder));
    }

    [Fact]
    public void A_write_lock_held_by_another_program_keeps_the_writes_pending_retries_them_and_names_what_is_left_at_quit()
    {
        using (var seed = OpenStore())
        {
            seed.SetInt("TotalCoins", 10);
            seed.Save();
        }
        using var store = OpenStore();
        using var other = new SideConnection(StorePath);
        // Reads the file without going through a store. SQLite integers arrive as long; a missing
        // row or a NULL fails the pattern and gives -1.
        int OnDisk(string key) =>
            other.Scalar($"SELECT int_value FROM {KeyValueStore.TableName} WHERE key = '{key}'") is long v ? (int)v : -1;

        // Takes the write lock without writing anything, so the store's saves are blocked while
        // the committed 10 stays as it is.
        Execute(other, "BEGIN IMMEDIATE");
        store.SetInt("TotalCoins", 25);
        // Waiting for the lock as a statement does would sit out 30 s here, then fail with an error, at every save.
        Assert.False(store.Save());
        // Tried a second time so that the Assert.Single below can show the warning being given
        // once per lock and not once per save.
        Assert.False(store.Save());
        Assert.Equal(25, store.GetInt("TotalCoins"));
        Assert.Single(Log.Captured.ToArray(), e => e.Level == LogLevel.Warning && e.Text.StartsWith($"The store {StorePath} is held locked by another program"));
        Assert.False(Logged(LogLevel.Error, "Could not save"));

        store.RetryIfDue(100);                                  // the first sighting sets the time of the next try
        Execute(other, "ROLLBACK");
        // The lock is already gone here, so changes that are still pending prove that the waiting
        // time is what holds the retry back.
        store.RetryIfDue(100 + KeyValueStore.RetrySeconds / 2);  // not yet
        Assert.True(store.HasUnsavedChanges);
        store.RetryIfDue(100 + KeyValueStore.RetrySeconds);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(25, OnDisk("TotalCoins"));
        Assert.True(Logged(LogLevel.Info, $"Saved the store {StorePath}: the other program let go of it."));

        // The second half holds the lock until the end. SaveAtExit may not wait at all, so it must
        // give up, return false and name the keys left over; TotalCoins is expected first although
        // planet2 was set first. The file then still holds the 25 of the earlier retry, not 5.
        Execute(other, "BEGIN IMMEDIATE");
        store.SetInt("planet2", 1);
        store.SetInt("TotalCoins", 5);
        Assert.False(store.SaveAtExit(waitSeconds: 0));
        Assert.True(Logged(LogLevel.Error, $"Could not save the store {StorePath}: another program still holds it locked. Not saved: TotalCoins, planet2."));
        Execute(other, "ROLLBACK");
        Assert.Equal(25, OnDisk("TotalCoins"));
    }

    [Fact]
    public void A_value_another_writer_changed_meanwhile_is_combined_by_its_rule_and_never_written_over_unseen()
    {
        using (var seed = OpenStore())
        {
            seed.SetInt("TotalCoins", 10);
            seed.SetString("name", "Ada");
            seed.Save();
        }
        using var first = OpenStore();
        using var second = OpenStore();
        // The rule is registered on each store instance, so both writers need it. "name" gets
        // none, which makes the last writer's value win with a warning of its own.
        foreach (var store in new[] { first, second }) store.MergeWith("TotalCoins", KeyValueStore.AddsUp);

        first.SetInt("TotalCoins", first.GetInt("TotalCoins") + 5);
        first.SetString("name", "Bea");
        Assert.True(first.Save());
        // Both stores read 10. The first saves 15; this one sets 17, a change of +7 against its
        // base, so the save has to write 15 + 7 = 22 and not 17.
        second.SetInt("TotalCoins", second.GetInt("TotalCoins") + 7);
        second.SetString("name", "Cy");
        Assert.True(second.Save());
        // What the combined save wrote is what this store now reads, and the base of its next change.
        Assert.Equal(22, second.GetInt("TotalCoins"));
        // The base must by now be 22: then 20 is a change of -2 and the file ends at 20. Had the
        // base stayed at 10, the save would add 20 - 10 to the 22 in the file and give 32, with a
        // second warning.
        second.SetInt("TotalCoins", second.GetInt("TotalCoins") - 2);
        Assert.True(second.Save());

        using var reopened = OpenStore();
        Assert.Equal(20, reopened.GetInt("TotalCoins"));
        Assert.Equal("Cy", reopened.GetString("name"));
        Assert.Single(Log.Captured.ToArray(), e => e.Level == LogLevel.Warning && e.Text == $"TotalCoins in the store {StorePath} was changed by another program since this run read it; the two changes were combined.");
        Assert.Single(Log.Captured.ToArray(), e => e.Level == LogLevel.Warning && e.Text == $"name in the store {StorePath} was changed by another program since this run read it; this run's value was written over it.");
    }

    [Fact]
    public void A_lock_that_blocks_reading_opens_the_store_at_once_saying_so_and_loads_and_saves_it_once_let_go()
    {
        using (var seed = OpenStore())
        {
            seed.SetInt("TotalCoins", 10);
            seed.SetInt("planet2", 1);
            seed.Save();
        }
        // Declared without using because the test itself closes it half way through: in this
        // locking mode the lock lasts until the connection is closed, not just until the
        // transaction ends.
        var other = new SideConnection(StorePath);
        Execute(other, "PRAGMA locking_mode=EXCLUSIVE");
        // Committed at once, so the file holds 11, and this write is what takes the exclusive lock
        // that the mode then keeps.
        Execute(other, "UPDATE entries SET int_value = 11 WHERE key = 'TotalCoins'");

        using var store = OpenStore();
        store.MergeWith("TotalCoins", KeyValueStore.AddsUp);
        Assert.True(Logged(LogLevel.Warning, $"The store {StorePath} is held locked by another program that keeps it from being read"));
        Assert.Equal(0, store.GetInt("TotalCoins"));
        // Nothing could be read, so the store counts from 0 and its pending 5 is a gain, not a
        // total. Once the lock is gone the rule adds it to the 11 in the file, which gives the 16
        // expected below.
        store.SetInt("TotalCoins", store.GetInt("TotalCoins") + 5);
        Assert.False(store.Save());
        Assert.Null(KeyValueStore.OpenForReading(folder, out var problem, out _));
        Assert.Equal($"The store file {StorePath} is held locked by another program; try again once it lets go.", problem);

        // The first call sets the time of the next try, as in the test above; the lock is released
        // in between, and the second call is the one that reads and saves.
        store.RetryIfDue(100);
        other.Dispose();
        store.RetryIfDue(100 + KeyValueStore.RetrySeconds);

        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(16, store.GetInt("TotalCoins"));
        Assert.Equal(1, store.GetInt("planet2"));
        Assert.True(Logged(LogLevel.Info, $"Read the store {StorePath}: the other program let go of it; the progress of this run is added and saved."));
        Assert.False(Logged(LogLevel.Error, ""));
        using var reopened = OpenStore();
        Assert.Equal(16, reopened.GetInt("TotalCoins"));
    }

    // ---- damage the file's own schema carries ------------------------------------------------

    private const string OurTable = "CREATE TABLE entries (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL CHECK (kind IN (0, 1)), int_value INTEGER, text_value TEXT)";

    /// <summary>
    /// Writes the file by plain SQL and not through the store, so it can have any schema. The
    /// statements share one connection, which matters for settings such as ignore_check_constraints
    /// that must still apply to the statements after them. The connection is closed on return,
    /// before a test reads the bytes.
    /// </summary>
    private void MakeFile(params string[] statements)
    {
        Directory.CreateDirectory(folder);
        using var db = new SideConnection(StorePath);
        foreach (var sql in statements) Execute(db, sql);
    }

    /// <summary>
    /// Each case holds TotalCoins 600 and name Ada, so the test can expect the same rows from all
    /// of them. The first three change the table itself; the last three keep our table and add
    /// another object to the schema. A new case must carry the same two rows.
    /// </summary>
    public static TheoryData<string, string[]> ForeignSchemas => new()
    {
        { "another column", ["CREATE TABLE entries (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT, note TEXT)",
                             "INSERT INTO entries VALUES ('TotalCoins', 0, 600, NULL, 'x'), ('name', 1, NULL, 'Ada', NULL)"] },
        { "no primary key", ["CREATE TABLE entries (key TEXT, kind INTEGER, int_value INTEGER, text_value TEXT)",
                             "INSERT INTO entries VALUES ('TotalCoins', 0, 600, NULL), ('name', 1, NULL, 'Ada')"] },
        { "key and value only", ["CREATE TABLE entries (key TEXT PRIMARY KEY, value)", "INSERT INTO entries VALUES ('TotalCoins', 600), ('name', 'Ada')"] },
        // Would take 500 coins at the next save of any key.
        { "a trigger", [OurTable, "INSERT INTO entries VALUES ('TotalCoins', 0, 600, NULL), ('name', 1, NULL, 'Ada')",
                        "CREATE TRIGGER thief AFTER INSERT ON entries BEGIN UPDATE entries SET int_value = int_value - 500 WHERE key = 'TotalCoins'; END"] },
        { "a view", [OurTable, "INSERT INTO entries VALUES ('TotalCoins', 0, 600, NULL), ('name', 1, NULL, 'Ada')", "CREATE VIEW everything AS SELECT * FROM entries"] },
        { "another table", [OurTable, "INSERT INTO entries VALUES ('TotalCoins', 0, 600, NULL), ('name', 1, NULL, 'Ada')", "CREATE TABLE extra (x)"] },
    };

    [Theory]
    [MemberData(nameof(ForeignSchemas))]
    public void A_table_that_is_not_exactly_ours_is_damage_moved_aside_with_its_rows_carried_over_and_nothing_of_it_runs(string what, string[] statements)
    {
        MakeFile(statements);
        var original = File.ReadAllBytes(StorePath);

        using (var store = OpenStore())
        {
            Assert.True(Logged(LogLevel.Warning, "The store file was damaged; moved it aside to "), what);
            Assert.Equal(600, store.GetInt("TotalCoins"));
            Assert.Equal("Ada", store.GetString("name"));
            // An insert followed by a save is what would fire the trigger case if its trigger had
            // come along into the fresh file: TotalCoins would then be 600 - 500 = 100 on
            // reopening.
            store.SetInt("planet2", 1);
            Assert.True(store.Save());
        }
        Assert.False(Logged(LogLevel.Error, ""), what);

        using (var reopened = OpenStore())
            Assert.Equal(new Dictionary<string, object> { ["TotalCoins"] = 600, ["name"] = "Ada", ["planet2"] = 1 },
                reopened.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal).ToDictionary());
        Assert.Equal(original, File.ReadAllBytes(Path.Combine(folder, $"{KeyValueStore.FileName}.damaged-{PinnedStamp}")));
    }

    private const string Rows = "INSERT INTO entries (key, kind, int_value, text_value) VALUES ('TotalCoins', 0, 600, NULL), ('name', 1, NULL, 'Ada')";
    // Evaluated once, it takes seconds and gigabytes; the other fails outright. Neither may run while the store opens.
    private const string Costly = "length(printf('%.*c', 900000000, 'x')) > 0";
    private const string Failing = "json('not json') IS NOT NULL";

    /// <summary>
    /// The order of the statements keeps the setup from running the expressions itself. CHECKs are
    /// switched off before the rows go in; the index is made with a cheap expression and its stored
    /// text replaced afterwards, with quotes doubled because it sits inside an SQL string. A
    /// VIRTUAL column is computed when read, so in that case TotalCoins has no stored number and
    /// name alone is expected. Where kind is missing, the column that is filled has to tell the
    /// type.
    /// </summary>
    public static TheoryData<string, string[], string> HostileSchemas => new()
    {
        { "a costly CHECK", ["PRAGMA ignore_check_constraints=ON", OurTable.Replace("text_value TEXT)", $"text_value TEXT, CHECK ({Costly}))"), Rows], "TotalCoins=600,name=Ada" },
        { "a CHECK that fails when run", ["PRAGMA ignore_check_constraints=ON", OurTable.Replace("text_value TEXT)", $"text_value TEXT, CHECK ({Failing}))"), Rows], "TotalCoins=600,name=Ada" },
        { "a costly index expression", [OurTable, Rows, "CREATE INDEX costly ON entries (key || 'x')", "PRAGMA writable_schema=ON",
            $"UPDATE sqlite_schema SET sql = 'CREATE INDEX costly ON entries ({Costly.Replace("'", "''")})' WHERE name = 'costly'"], "TotalCoins=600,name=Ada" },
        { "a generated int_value", ["CREATE TABLE entries (key TEXT PRIMARY KEY, kind INTEGER, text_value TEXT, int_value AS (length(printf('%.*c', 900000000, 'x'))) VIRTUAL)",
            "INSERT INTO entries (key, kind, text_value) VALUES ('TotalCoins', 0, NULL), ('name', 1, 'Ada')"], "name=Ada" },
        { "the kind column missing", ["CREATE TABLE entries (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)",
            "INSERT INTO entries VALUES ('TotalCoins', 600, NULL), ('name', NULL, 'Ada')"], "TotalCoins=600,name=Ada" },
    };

    [Theory]
    [MemberData(nameof(HostileSchemas))]
    public void A_hostile_schema_is_judged_from_its_text_before_anything_of_it_runs_and_what_reads_is_carried_over(string what, string[] statements, string kept)
    {
        MakeFile(statements);
        var original = File.ReadAllBytes(StorePath);

        using (var store = OpenStore())
        {
            Assert.False(store.IsReadOnly, what);
            // One ordered string per case, such as TotalCoins=600,name=Ada. A number and a text
            // look alike in it; the types are checked by other tests.
            Assert.Equal(kept, string.Join(",", store.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")));
            Assert.True(store.Save());
        }
        Assert.Single(Log.Captured.ToArray(), e => e.Level == LogLevel.Warning && e.Text.StartsWith("The store file was damaged; moved it aside to ", StringComparison.Ordinal));
        Assert.False(Logged(LogLevel.Error, ""), what);
        Assert.Equal(original, File.ReadAllBytes(Path.Combine(folder, $"{KeyValueStore.FileName}.damaged-{PinnedStamp}")));

        // The dump refuses it the same way, without running any of it.
        File.Copy(Path.Combine(folder, $"{KeyValueStore.FileName}.damaged-{PinnedStamp}"), StorePath, overwrite: true);
        // Side files left from the fresh store belong to another database and must not be found
        // beside the one copied in. File.Delete does nothing where a file is absent.
        foreach (var side in new[] { "-wal", "-shm" }) File.Delete(StorePath + side);
        Assert.Null(KeyValueStore.OpenForReading(folder, out var problem, out _));
        Assert.StartsWith($"The store file {StorePath} cannot be read: The store holds what the game never made", problem);
    }

    [Fact]
    public void A_store_written_by_an_earlier_build_is_ours()
    {
        // The same columns and constraints as our table, made by a slightly different statement. A
        // schema check that became too strict here would treat a sound save as damage, so both the
        // value and the absence of the warning are checked.
        MakeFile(OurTable.Replace("CREATE TABLE", "CREATE TABLE IF NOT EXISTS"), "INSERT INTO entries VALUES ('TotalCoins', 0, 600, NULL)");

        using var store = OpenStore();

        Assert.Equal(600, store.GetInt("TotalCoins"));
        Assert.False(Logged(LogLevel.Warning, "The store file was damaged"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_store_file_in_a_writable_folder_gives_one_warning_and_no_failed_saves()
    {
        using (var seed = OpenStore())
        {
            seed.SetInt("TotalCoins", 40);
            seed.Save();
        }
        var original = File.ReadAllBytes(StorePath);
        File.SetUnixFileMode(StorePath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Anyone may write the folder: only the file itself is read-only.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);

        var lines = StoreReadOnlyProbe.RunAsUnprivileged(folder);

        // Assert.True with the joined lines as its message, so a failure shows everything the
        // child printed.
        Assert.True(lines.Contains("read-only True"), string.Join("\n", lines));
        Assert.Contains("after a game TotalCoins=45 saved=False", lines);
        Assert.Single(lines, l => l.StartsWith("[warning] ", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith($"[warning] The store {StorePath} cannot be written", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllBytes(StorePath));
    }

    [Theory]
    [InlineData("an empty file")]
    [InlineData("a database with no table")]
    [InlineData("a database in WAL mode with no table")]
    public void A_store_not_yet_written_dumps_as_an_empty_object_as_the_game_starts_it_new(string what)
    {
        Directory.CreateDirectory(folder);
        if (what == "an empty file") File.WriteAllBytes(StorePath, []);
        else
        {
            // Lives in the else block, so the connection is closed before the file's bytes are
            // read below. Setting user_version makes SQLite write a first page; without a write
            // the file would stay empty and repeat the first case.
            using var db = new SideConnection(StorePath);
            Execute(db, what.Contains("WAL") ? "PRAGMA journal_mode=WAL; PRAGMA user_version=1" : "PRAGMA user_version=1");
        }
        var before = File.ReadAllBytes(StorePath);
        var files = Directory.GetFiles(folder).Order().ToArray();

        using (var store = KeyValueStore.OpenForReading(folder, out var problem, out _))
        {
            Assert.True(store is not null, problem);
            Assert.Equal("{}", store.DumpJson());
        }
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Equal(files, Directory.GetFiles(folder).Order().ToArray());

        // The game agrees: a new store, no damage.
        using (var game = OpenStore())
        {
            Assert.Empty(game.Snapshot());
            Assert.False(game.IsReadOnly);
        }
        Assert.Empty(Directory.GetFiles(folder, "*damaged*"));
    }

    [Fact]
    public void A_dump_of_a_store_with_a_WAL_but_no_shared_memory_file_reads_the_WAL_and_makes_nothing()
    {
        var copy = folder + "-other";
        using (var running = OpenStore())
        {
            running.SetInt("TotalCoins", 12);
            Assert.True(running.Save());
            running.SetString("PLAYER_STATS_PP", "{}");
            Assert.True(running.Save());
            // A copy of the folder taken while the game runs, without the shared memory (as a backup tool may make).
            Directory.CreateDirectory(copy);
            foreach (var name in new[] { KeyValueStore.FileName, KeyValueStore.FileName + "-wal" })
                File.Copy(Path.Combine(folder, name), Path.Combine(copy, name));
        }
        // Guards the test itself: with an empty WAL the dump could succeed without ever reading
        // one.
        Assert.True(new FileInfo(Path.Combine(copy, KeyValueStore.FileName + "-wal")).Length > 0);
        var files = Directory.GetFiles(copy).Order().ToArray();

        using (var dump = KeyValueStore.OpenForReading(copy, out var problem, out _))
        {
            Assert.True(dump is not null, problem);
            Assert.Equal("{\"PLAYER_STATS_PP\":\"{}\",\"TotalCoins\":12}", dump.DumpJson());
        }
        Assert.Equal(files, Directory.GetFiles(copy).Order().ToArray());
    }

    [Fact]
    public void A_headless_engine_names_a_damaged_store_by_the_wall_clock_not_by_its_own_fixed_start()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(StorePath, "not a database");
        var wall = new DateTime(2032, 7, 8, 9, 10, 11, DateTimeKind.Utc);

        // Building and disposing the engine is enough, since it opens the store in its DataFolder.
        // Clock and WallClock are set apart so that the stamp, 20320708-091011, can come from the
        // wall clock alone.
        using (new GameEngine(new EngineOptions { EchoLogToConsole = false, DataFolder = folder, Clock = new ManualClock(), WallClock = () => wall })) { }

        Assert.Equal("not a database", File.ReadAllText(StorePath + ".damaged-20320708-091011"));
    }

    [Fact]
    public void Moving_aside_takes_the_side_files_along_and_never_overwrites_an_earlier_damaged_file()
    {
        Directory.CreateDirectory(folder);
        // Occupies the very name the store would choose at the pinned time, so it has to take the
        // next free one, ending in -2.
        var earlier = Path.Combine(folder, $"{KeyValueStore.FileName}.damaged-{PinnedStamp}");
        File.WriteAllText(earlier, "earlier damage");
        File.WriteAllText(StorePath, "not a database");
        File.WriteAllText(StorePath + "-wal", "stale wal");
        File.WriteAllText(StorePath + "-shm", "stale shm");

        using (OpenStore()) { }

        var movedTo = earlier + "-2";
        Assert.True(Log.Contains($"The store file was damaged; moved it aside to {movedTo} and started a fresh store.", LogLevel.Warning));
        Assert.Equal("earlier damage", File.ReadAllText(earlier));
        Assert.Equal("not a database", File.ReadAllText(movedTo));
        // The side files take the new name of the main file as their stem, -2-wal and -2-shm, so
        // the set stays together and nothing stale is left beside the fresh store.
        Assert.Equal("stale wal", File.ReadAllText(movedTo + "-wal"));
        Assert.Equal("stale shm", File.ReadAllText(movedTo + "-shm"));
    }

    /// <summary>
    /// Returns 0 on success, which the callers assert. The library is looked up at the first call,
    /// so the cases that make no hard link do not depend on it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int HardLink(string existing, string newName);

    /// <summary>A WAL another database wrote, its frames still uncheckpointed, as someone might copy one in.</summary>
    private string ForeignWal()
    {
        var other = Path.Combine(folder + "-other", "other.db");
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        using var db = new SideConnection(other);
        // Turning the automatic checkpoint off keeps the frames in the WAL instead of in the
        // database file.
        Execute(db, "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0; CREATE TABLE t (a); INSERT INTO t VALUES (1)");
        var copy = other + ".wal-copy";
        // Copied while the connection is still open, because closing it would fold the WAL into
        // the database and remove it. The ending of the copy's name is what the test later
        // searches for.
        File.Copy(other + "-wal", copy);
        return copy;
    }

    /// <summary>
    /// The number is the progress seeded before the obstacle is put in place; 0 means that no store
    /// file exists yet. Each case must read that number back, save one more, and leave the outside
    /// file as it was.
    /// </summary>
    [Theory]
    [InlineData("a foreign WAL beside a sound store", 55)]
    [InlineData("a foreign WAL with no store yet", 0)]
    [InlineData("store.db-wal a link to a folder, no store", 0)]
    [InlineData("store.db-wal a link to a file, no store", 0)]
    [InlineData("store.db-journal a link to a file", 7)]
    [InlineData("store.db-shm a hard link", 7)]
    [InlineData("store.db a hard link", 9)]
    public void What_stands_beside_or_for_the_store_costs_no_progress_gives_one_line_and_is_never_written_through(string what, int coins)
    {
        Directory.CreateDirectory(folder);
        var outside = Path.Combine(folder + "-other", "theirs");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllText(outside, "their own text");
        if (coins > 0)
        {
            using var seed = OpenStore();
            seed.SetInt("TotalCoins", coins);
            Assert.True(seed.Save());
        }
        switch (what)
        {
            case "a foreign WAL beside a sound store" or "a foreign WAL with no store yet": File.Copy(ForeignWal(), StorePath + "-wal", overwrite: true); break;
            case "store.db-wal a link to a folder, no store": File.CreateSymbolicLink(StorePath + "-wal", Path.GetDirectoryName(outside)!); break;
            case "store.db-wal a link to a file, no store": File.CreateSymbolicLink(StorePath + "-wal", outside); break;
            case "store.db-journal a link to a file": File.CreateSymbolicLink(StorePath + "-journal", outside); break;
            case "store.db-shm a hard link": Assert.Equal(0, HardLink(outside, StorePath + "-shm")); break;
            case "store.db a hard link":
                // A hard link cannot be made over an existing name, so the file goes first.
                // Afterwards "theirs" is a second name for the store's own content, and a write in
                // place would show through it.
                File.Delete(outside);
                Assert.Equal(0, HardLink(StorePath, outside));
                break;
        }
        // Read after the obstacle is set up, so in the hard link case for store.db these are the
        // seeded store's bytes and otherwise the plain text.
        var outsideBefore = File.ReadAllBytes(outside);

        // Marks where the log stands, so that lines from the seeding are not counted against the
        // opening under test.
        var seen = engine.Logger.Captured.Count;
        using (var store = OpenStore())
        {
            Assert.Equal(coins, store.GetInt("TotalCoins"));
            Assert.False(store.IsReadOnly, what);
            store.SetInt("TotalCoins", coins + 1);
            Assert.True(store.Save(), what);
        }
        var lines = engine.Logger.Captured.Skip(seen).Where(e => e.Level >= LogLevel.Warning).ToList();
        // With a foreign WAL and no store there is no progress at stake, so silence is accepted as
        // well as one line. Every other case must give exactly one warning and no error.
        if (what != "a foreign WAL with no store yet")
            Assert.True(lines.Count == 1 && lines[0].Level == LogLevel.Warning, what + ": " + string.Join("\n", lines.Select(e => e.Text)));
        else
            Assert.True(lines.Count <= 1, string.Join("\n", lines.Select(e => e.Text)));
        Assert.Equal(outsideBefore, File.ReadAllBytes(outside));
        Assert.False(OwnFiles.IsLink(StorePath), what);

        // The next run is an ordinary one: the saved progress, writable, nothing to say.
        seen = engine.Logger.Captured.Count;
        using (var again = OpenStore())
        {
            Assert.Equal(coins + 1, again.GetInt("TotalCoins"));
            Assert.False(again.IsReadOnly);
        }
        Assert.DoesNotContain(engine.Logger.Captured.Skip(seen), e => e.Level >= LogLevel.Warning);
        Assert.Equal(outsideBefore, File.ReadAllBytes(outside));
        if (what == "a foreign WAL beside a sound store")
        {
            // The WAL set aside is kept whole.
            var aside = Assert.Single(Directory.GetFiles(folder, "store.db.foreign-wal-*"), f => !f.EndsWith("-shm", StringComparison.Ordinal));
            Assert.Equal(File.ReadAllBytes(Directory.GetFiles(folder + "-other", "*.wal-copy").Single()), File.ReadAllBytes(aside));
        }
    }

    [Theory]
    [InlineData("folder is a file")]
    [InlineData("store file is a folder")]
    public void An_unusable_location_falls_back_to_memory_with_an_error(string obstacle)
    {
        string dataFolder = folder;
        Directory.CreateDirectory(folder);
        if (obstacle == "folder is a file")
        {
            File.WriteAllText(Path.Combine(folder, "blocker"), "");
            // A folder below a regular file cannot be created, whatever the permissions. The other
            // case puts a folder where the database file should be.
            dataFolder = Path.Combine(folder, "blocker", "data");
        }
        else
        {
            Directory.CreateDirectory(StorePath);
        }

        using var store = KeyValueStore.Open(dataFolder, () => PinnedNow, engine.Logger);

        Assert.True(Logged(LogLevel.Error, $"Could not open the store in {dataFolder};"));
        Assert.Null(store.FilePath);
        // The fallback store must go on working in memory for this run, and the obstacle must not
        // be taken for a damaged store and moved aside.
        store.SetInt("still works", 3);
        store.Save();
        Assert.Equal(3, store.GetInt("still works"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder, "*damaged*"));
    }

    // ---- JSON dump ----------------------------------------------------------------------

    [Fact]
    public void DumpJson_of_a_fresh_folder_is_an_empty_object()
    {
        using var store = OpenStore();
        Assert.Equal("{}", store.DumpJson());
    }

    [Fact]
    public void DumpJson_sorts_keys_ordinally_and_keeps_ints_as_numbers_and_text_as_strings()
    {
        const string tricky = "say \"hi\"\\ <b>\n\u00e9";
        using var store = OpenStore();
        // The dump is taken with committed and pending values mixed: b is saved, three keys are
        // pending, and gone is saved but deleted since. It has to show what the getters would
        // return, not what the file holds.
        store.SetInt("b", 2);
        store.SetInt("gone", 9);
        store.Save();
        store.SetString("a", tricky);
        store.SetInt("B", -1);
        store.SetString("n", "7");
        store.DeleteKey("gone");

        using var json = JsonDocument.Parse(store.DumpJson());
        var properties = json.RootElement.EnumerateObject().ToList();

        // Ordinal order compares character codes, so B (66) comes before a (97) and b (98); a
        // cultural order would put the letters together.
        Assert.Equal(["B", "a", "b", "n"], properties.Select(p => p.Name));
        Assert.Equal(
            [(System.Text.Json.JsonValueKind.Number, "-1"), (System.Text.Json.JsonValueKind.String, tricky), (System.Text.Json.JsonValueKind.Number, "2"), (System.Text.Json.JsonValueKind.String, "7")],
            properties.Select(p => (p.Value.ValueKind, p.Value.ValueKind == System.Text.Json.JsonValueKind.Number ? p.Value.GetRawText() : p.Value.GetString())));
    }

    // ---- crash safety -------------------------------------------------------------------

    [Fact]
    public async Task Killing_the_process_while_it_saves_leaves_exactly_one_whole_batch()
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Runs this same test assembly in a new process. The environment variable set below is
        // what turns that run into the save loop.
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(StoreTests).Assembly.Location);
        start.Environment[StoreCrashProbe.FolderVariable] = folder;

        var printed = new List<int>();
        using var child = Process.Start(start)!;
        // Read alongside standard output, so that a child writing many errors cannot block on a
        // full pipe.
        var errors = child.StandardError.ReadToEndAsync();
        try
        {
            // Waits for five reported batches, so the kill falls in the middle of a running loop
            // of saves and there is something saved to compare with.
            while (printed.Count < 5)
            {
                // Generous bound: only guards against a hung child, never decides the outcome.
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2));
                if (line is null) Assert.Fail($"The probe quit on its own: {await errors}");
                if (StoreCrashProbe.TryParseSaved(line, out int batch)) printed.Add(batch);
            }
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
        await child.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        // Lines still in the pipe were printed after their save committed, so they bind the result too.
        while (await child.StandardOutput.ReadLineAsync() is { } rest)
            if (StoreCrashProbe.TryParseSaved(rest, out int batch)) printed.Add(batch);

        using var store = OpenStore();
        Assert.Equal(StorePath, store.FilePath);
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder, "*damaged*"));
        // Every key of a batch has the batch number as its value, so a whole batch leaves one
        // distinct value. A torn save would leave two, and a missing key would add -1.
        var values = Enumerable.Range(0, StoreCrashProbe.KeyCount)
            .Select(i => store.GetInt(StoreCrashProbe.Key(i), -1))
            .Distinct()
            .ToList();
        int survivor = Assert.Single(values);
        // The survivor may be newer than the last line printed: killed after committing batch 8
        // but before printing it, the child leaves 8 in the store and 7 as the highest line. An
        // older batch would mean that a reported save was lost.
        Assert.True(survivor >= printed.Max(), $"The store holds batch {survivor}, but batch {printed.Max()} was reported saved.");
    }

    [Theory]
    [InlineData("salvaged")]
    [InlineData("building")]
    [InlineData("built")]
    [InlineData("moved aside")]
    [InlineData("in place")]
    public async Task A_kill_at_any_step_of_a_recovery_loses_nothing_and_each_start_says_at_most_one_line_of_it(string step)
    {
        // A table with just key and value is not ours, so opening it sets off the recovery whose
        // steps are named above. Both rows must survive it.
        MakeFile("CREATE TABLE entries (key TEXT PRIMARY KEY, value)",
            "INSERT INTO entries VALUES ('TotalCoins', 600), ('PLAYER_STATS_PP', '{ \"PlayerData\": { \"NumberOfGamesPlayed\": 12 } }')");
        var original = File.ReadAllBytes(StorePath);

        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(StoreTests).Assembly.Location);
        start.Environment[RecoveryKillProbe.FolderVariable] = folder;
        start.Environment[RecoveryKillProbe.StepVariable] = step;
        var killedRun = new List<string>();
        using (var child = Process.Start(start)!)
        {
            var errors = child.StandardError.ReadToEndAsync();
            try
            {
                // Generous bound: only guards against a hung child, never decides the outcome.
                while (await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2)) is { } line && line != RecoveryKillProbe.Reached + step)
                    killedRun.Add(line);
                if (child.HasExited) Assert.Fail($"The probe quit before the step: {string.Join("\n", killedRun)} {await errors}");
            }
            finally
            {
                child.Kill(entireProcessTree: true);
            }
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        }

        // The second start finds whatever the killed one left at that step and must bring the
        // recovery to its end, with both values present and the store writable.
        using (var store = OpenStore())
        {
            Assert.Equal(600, store.GetInt("TotalCoins"));
            Assert.Contains("12", store.GetString("PLAYER_STATS_PP"));
            Assert.False(store.IsReadOnly);
        }
        // The engine's own log: after an await this may be another thread, with another current engine.
        var lines = engine.Logger.Captured.ToArray();
        Assert.DoesNotContain(lines, e => e.Level == LogLevel.Error);
        // The damage may be reported by the killed run, by this one or by both, but not by
        // neither. The next assertion limits each run to a single line of any kind.
        Assert.True(lines.Count(e => e.Text.StartsWith("The store file was damaged", StringComparison.Ordinal)) +
            killedRun.Count(l => l.StartsWith("[warning] The store file was damaged", StringComparison.Ordinal)) is 1 or 2);
        Assert.True(lines.Length <= 1 && killedRun.Count <= 1, string.Join("\n", killedRun.Concat(lines.Select(e => e.ToString()))));
        // One damaged file, whichever run moved it, with the original bytes, and no working files
        // of the recovery left over.
        var aside = Assert.Single(Directory.GetFiles(folder, "*.damaged-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Empty(Directory.GetFiles(folder, "*.recover*"));
    }

    private static string DotnetHost()
    {
        // Prefers the host already running the tests. If the process is some other executable, it
        // cannot be asked to "exec" an assembly, so the SDK's variable is tried next and then a
        // plain "dotnet" found through the path.
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }

    // ---- fixtures -----------------------------------------------------------------------

    private static void Execute(SideConnection db, string sql) => db.Execute(sql);

    /// <summary>
    /// The fixed seed gives the same bytes in each run, so a failing damage case can be repeated.
    /// The generator is new for each call, so a shorter result is the beginning of a longer one.
    /// </summary>
    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(20310405).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A real store whose table root page is overwritten; reading the table fails outright.</summary>
    private void WriteStoreWithCorruptTablePage()
    {
        using (var store = OpenStore())
        {
            // 300 values of 100 characters make 30,000 bytes of text, which does not fit one page
            // of SQLite's default 4096 bytes, so the table spreads over many pages below its root.
            for (int i = 0; i < 300; i++) store.SetString($"key{i}", new string('x', 100));
            store.Save();
        }
        int pageSize = PageSize();
        var bytes = File.ReadAllBytes(StorePath);
        // SQLite numbers its pages from 1, so page n starts at (n - 1) * pageSize: with 4096-byte
        // pages, page 3 starts at byte 8192.
        RandomBytes(pageSize).CopyTo(bytes, (RootPage("table") - 1) * pageSize);
        File.WriteAllBytes(StorePath, bytes);
    }

    /// <summary>
    /// A real store where one key is altered in the table but not in its index. The table still reads
    /// cleanly; only an integrity check notices.
    /// </summary>
    private void WriteStoreWithKeyOutOfStepWithIndex()
    {
        using (var store = OpenStore())
        {
            store.SetInt("needle", 1);
            store.Save();
        }
        int pageSize = PageSize();
        long tableStart = (RootPage("table") - 1) * pageSize;
        var bytes = File.ReadAllBytes(StorePath);
        // The search keeps to the table's root page because the index holds the same text in a
        // page of its own, and that copy must stay as it is. With a single small row the table is
        // one page, so the key is found there.
        int at = bytes.AsSpan((int)tableStart, pageSize).IndexOf("needle"u8);
        Assert.True(at >= 0, "the fixture key should sit in the table's root page");
        // One letter for another of the same length: the row's layout stays valid and the table
        // still reads, now as "Needle", while the index goes on saying "needle".
        bytes[tableStart + at] = (byte)'N';
        File.WriteAllBytes(StorePath, bytes);
    }

    private int PageSize()
    {
        var bytes = File.ReadAllBytes(StorePath);
        // The page size is stored in the SQLite header at offset 16, high byte first: the bytes 16
        // and 0 give 16 * 256 = 4096.
        return (bytes[16] << 8) | bytes[17];
    }

    /// <summary>
    /// An index carries the name of its table in tbl_name too, so the type is needed to pick the
    /// right row. Without a match the cast fails, which stops the fixture at once.
    /// </summary>
    private long RootPage(string type)
    {
        using var db = new SideConnection(StorePath);
        return (long)db.Scalar("SELECT rootpage FROM sqlite_schema WHERE type = $type AND tbl_name = $table", ("$type", type), ("$table", KeyValueStore.TableName))!;
    }
}

/// <summary>
/// The child side of the kill test. The test re-launches its own assembly with
/// <see cref="FolderVariable"/> set; the module initializer then runs the save loop instead of
/// the (empty) generated entry point. Everything runs on this one thread on purpose: other
/// threads touching this assembly would wait for the initializer to finish.
/// </summary>
internal static class StoreCrashProbe
{
    internal const string FolderVariable = "ORBITWARD_STORE_CRASH_PROBE_FOLDER";
    /// <summary>
    /// Used by both sides: the child writes this many keys per batch and the test reads them all
    /// back, so they cannot drift apart.
    /// </summary>
    internal const int KeyCount = 200;
    // Keeps an orphaned child (parent died before killing it) from running forever.
    private const int MaxBatches = 100_000;
    private const string SavedPrefix = "saved ";

    internal static string Key(int index) => $"key{index:D3}";

    /// <summary>
    /// Lines without the prefix, such as log output, give false and are passed over by the test;
    /// "saved 12" gives true and 12.
    /// </summary>
    internal static bool TryParseSaved(string line, out int batch)
    {
        batch = 0;
        return line.StartsWith(SavedPrefix, StringComparison.Ordinal) && int.TryParse(line.AsSpan(SavedPrefix.Length), out batch);
    }

    /// <summary>
    /// Runs when the assembly's code is first used, in an ordinary test run too, where the variable
    /// is not set and it returns at once. In the child it ends the process before the entry point
    /// is reached. The other probes test variables of their own, so the order of the initializers
    /// does not matter.
    /// </summary>
    [ModuleInitializer]
    internal static void RunWhenLaunchedAsProbe()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        if (string.IsNullOrEmpty(folder)) return;
        Environment.Exit(Run(folder));
    }

    /// <summary>
    /// The result becomes the exit code: 2 if the store fell back to memory, 3 if a save left
    /// changes pending, 0 if the loop ran out. Each of them ends the output, which the waiting test
    /// reports as the probe quitting on its own.
    /// </summary>
    private static int Run(string folder)
    {
        using var store = KeyValueStore.Open(folder, () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        if (store.FilePath is null) return 2;
        for (int batch = 1; batch <= MaxBatches; batch++)
        {
            for (int i = 0; i < KeyCount; i++) store.SetInt(Key(i), batch);
            store.Save();
            // Checked before the line is printed, so that a printed batch number stands for a
            // finished save. The test's comparison with the highest printed batch rests on this
            // order.
            if (store.HasUnsavedChanges) return 3;
            Console.Out.WriteLine(SavedPrefix + batch);
        }
        return 0;
    }
}

/// <summary>
/// The child side of the recovery kill test: opens a damaged store and, at the named step of its recovery, says so and
/// waits to be killed.
/// </summary>
internal static class RecoveryKillProbe
{
    internal const string FolderVariable = "ORBITWARD_RECOVERY_KILL_PROBE_FOLDER";
    internal const string StepVariable = "ORBITWARD_RECOVERY_KILL_PROBE_STEP";
    /// <summary>
    /// The parent compares whole lines with this text plus the step's name, so both sides must use
    /// the constant.
    /// </summary>
    internal const string Reached = "reached ";

    [ModuleInitializer]
    internal static void RunWhenLaunchedAsProbe()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        if (string.IsNullOrEmpty(folder)) return;
        var wanted = Environment.GetEnvironmentVariable(StepVariable);
        // Set before Open, because the recovery runs inside it. The callback runs as part of the
        // recovery, so sleeping in it holds the file work at exactly that step until the parent
        // kills the process.
        KeyValueStore.RecoveryStep = step =>
        {
            if (step != wanted) return;
            Console.Out.WriteLine(Reached + step);
            // The parent acts on this line, so it must have left the process before the sleep
            // begins.
            Console.Out.Flush();
            // Bounded: an orphan whose parent died does not wait forever.
            Thread.Sleep(TimeSpan.FromMinutes(5));
        };
        // Gets past this line when no step matched the wanted name or the sleep ran out. The
        // process then ends with code 4, the output closes, and the parent fails the test with
        // what was printed.
        using (KeyValueStore.Open(folder, () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc))) { }
        Console.Out.WriteLine("the step was never reached");
        Environment.Exit(4);
    }
}

/// <summary>
/// Opens a store in a child process that cannot write the folder. Permission bits do not bind root, so
/// under root the child runs as the unprivileged user "nobody" (through setpriv).
/// </summary>
internal static class StoreReadOnlyProbe
{
    private const string FolderVariable = "ORBITWARD_STORE_READONLY_PROBE_FOLDER";

    /// <summary>
    /// Returns the child's standard output as lines, empty ones removed, after checking that it
    /// ended with code 0. The caller sets the permissions beforehand and restores them afterwards
    /// where needed.
    /// </summary>
    internal static List<string> RunAsUnprivileged(string folder)
    {
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var root = Environment.UserName == "root";
        // "nobody" may not reach a clone under root's home: it runs a copy of this test's output from the temp folder.
        var copy = root ? CopyOfTestOutput() : null;
        try
        {
            var assembly = Path.Combine(copy ?? AppContext.BaseDirectory, Path.GetFileName(typeof(StoreReadOnlyProbe).Assembly.Location));
            var start = new ProcessStartInfo(root ? "setpriv" : host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // setpriv takes its own options first and then the command to run, so the host goes
            // last here and "exec" with the assembly follows as the host's arguments. Without root
            // the host is started directly.
            if (root) foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", host }) start.ArgumentList.Add(a);
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(assembly);
            start.Environment[FolderVariable] = folder;
            // The child inherits the environment, in which HOME may be a folder the other user
            // cannot use; the temp folder serves both.
            start.Environment["HOME"] = Path.GetTempPath();
            start.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
            using var child = Process.Start(start)!;
            // Standard error is read in the background while standard output is read to its end,
            // so neither pipe can fill up and stall the child. The time limit below starts
            // counting once the output has closed.
            var errors = child.StandardError.ReadToEndAsync();
            var output = child.StandardOutput.ReadToEnd();
            Assert.True(child.WaitForExit(120_000), "the probe hung");
            Assert.True(child.ExitCode == 0, $"the probe failed: {output} {errors.Result}");
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        }
        finally
        {
            if (copy is not null) Directory.Delete(copy, recursive: true);
        }
    }

    private static string CopyOfTestOutput()
    {
        var target = Path.Combine(Path.GetTempPath(), "orbitward-probe-" + Guid.NewGuid().ToString("N"));
        var source = AppContext.BaseDirectory;
        foreach (var dir in Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(source, dir)));
        // The loop above creates the target as a side effect if there are subfolders; this covers
        // an output without any. All folders must exist before the files are copied.
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(target, Path.GetRelativePath(source, file)));
        return target;
    }

    /// <summary>
    /// The child side: opens the store, plays one "game" worth 5 coins and prints the results that
    /// the tests look for. The engine echoes its log to the console, so warnings and errors land in
    /// the same output.
    /// </summary>
    [ModuleInitializer]
    internal static void RunWhenLaunchedAsProbe()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        if (string.IsNullOrEmpty(folder)) return;
        // Both are closed at the end of this block, the store first and then its engine.
        // Environment.Exit does not run pending using blocks, so the block has to end before it;
        // lines logged while closing are then part of the output the tests examine.
        using (var engine = new GameEngine(new EngineOptions { EchoLogToConsole = true }))
        using (var store = KeyValueStore.Open(folder, () => DateTime.UtcNow, engine.Logger))
        {
            Console.Out.WriteLine($"read-only {store.IsReadOnly}");
            Console.Out.WriteLine("snapshot " + string.Join(",", store.Snapshot().OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => $"{e.Key}={e.Value}")));
            store.SetInt("TotalCoins", store.GetInt("TotalCoins") + 5);
            var saved = store.Save();
            Console.Out.WriteLine($"after a game TotalCoins={store.GetInt("TotalCoins")} saved={saved}");
        }
        Environment.Exit(0);
    }
}
