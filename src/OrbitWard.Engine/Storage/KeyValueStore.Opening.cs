namespace OrbitWard.Engine;

// Opening the store file: integrity checks, read-only and in-memory fallbacks, and salvaging a damaged file.
public sealed partial class KeyValueStore
{
    /// <summary>
    /// Opens (or creates) <c>store.db</c> in <paramref name="dataFolder"/>. A damaged file is moved aside
    /// and a fresh store started with every entry that still reads cleanly; a file that can be read but
    /// not written opens read-only; if the folder or file cannot be used at all, the store runs in memory.
    /// Never throws for disk trouble: the game must start either way.
    /// </summary>
    /// <param name="clock">Names the moved-aside file; the engine reads time only through injected clocks.</param>
    /// <param name="log">Where what went wrong is said; the console only when none is given.</param>
    public static KeyValueStore Open(string dataFolder, Func<DateTime> clock, Logger? log = null) => Open(dataFolder, clock, log, retrying: false);

    private static KeyValueStore Open(string dataFolder, Func<DateTime> clock, Logger? log, bool retrying)
    {
        log ??= Logger.ConsoleOnly;
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);

        string path;
        try
        {
            path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return FallBackToMemory(dataFolder, e.Message, log);
        }

        // A recovery cut short by a kill is finished before anything else looks at the files.
        if (!FinishCutShortRecovery(path, clock, log, out var finishProblem))
        {
            return File.Exists(path + RecoveredSuffix) && ReadFile(path + RecoveredSuffix) is { Values: { } recovered }
                ? ReadOnlyWith(path, recovered, $"The store file was damaged and its recovery could not be finished ({finishProblem}); playing with the recovered progress, but nothing from this run will be kept.", log)
                : FallBackToMemory(dataFolder, finishProblem, log);
        }

        // A link standing in for a side file holds nothing of ours: it is moved aside (never written through) and the
        // store opens as it stands. A link standing in for the store itself is damage, moved aside like a damaged file,
        // with whatever its target holds carried over.
        string? sideLinked = null;
        foreach (var side in SideFileSuffixes)
        {
            if (OwnFiles.MoveAsideIfLink(path + side) is not { } moved) continue;
            log.Warning(moved);
            if (OwnFiles.IsLink(path + side)) sideLinked = moved;
        }
        var linked = OwnFiles.Describe(path);
        var attempt = linked is not null
            ? new OpenAttempt(null, true, $"{path} is {linked}; the game writes its own files only as themselves.")
            : sideLinked is not null ? new OpenAttempt(null, false, sideLinked)
            : TryOpenFile(path, log);
        // Read with a WAL that is not its own, a sound store looks damaged (or a missing one foreign): the store as it
        // stands is kept, and the WAL set aside.
        if (attempt.Store is null && !attempt.HeldAgainstReading && linked is null && sideLinked is null && SetAsideForeignWal(path, attempt.Problem, clock, log))
            attempt = TryOpenFile(path, log);
        if (attempt.Store is not null) return attempt.Store;
        if (attempt.HeldAgainstReading)
        {
            // Never waited for: the game starts at once, without the saved progress until the other program lets go.
            if (!retrying)
                log.Warning($"The store {path} is held locked by another program that keeps it from being read; the game starts without the saved progress for now, keeps this run's in memory, and reads and saves the store as soon as it lets go (or when the game quits).");
            return new KeyValueStore(null, path, new Dictionary<string, object>(StringComparer.Ordinal), log)
            {
                reopen = () => Open(dataFolder, clock, log, retrying: true),
            };
        }
        if (!attempt.Damaged)
        {
            // Progress that cannot be written is still the player's: show it, and never write over it.
            if (File.Exists(path) && ReadFile(path) is { Values: { } values, Skipped: var unreadable })
            {
                WarnSkipped(path, unreadable, log);
                log.Warning($"The store {path} cannot be written ({attempt.Problem}); playing with the saved progress, but nothing from this run will be kept.");
                return new KeyValueStore(null, path, values, log, readOnly: true);
            }
            return FallBackToMemory(dataFolder, attempt.Problem, log);
        }

        // Whatever still reads cleanly is carried over; the file itself is kept aside untouched. The new store is
        // whole and on the disk before the damaged one moves: a kill at any point leaves one or the other in place,
        // or the finished new one beside it, which the next start puts in place.
        var salvage = Salvage(path);
        string movedTo;
        try
        {
            RecoveryStep?.Invoke("salvaged");
            BuildRecovered(path, salvage.Values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteError)
        {
            DeleteBuilding(path);
            return ReadOnlyWith(path, salvage.Values, $"The store file was damaged ({attempt.Problem}) and a new one could not be written ({e.Message}); playing with the {salvage.Values.Count} entries that still read cleanly, but nothing from this run will be kept. The damaged file is left as it is.", log);
        }
        var why = linked is not null ? $" ({attempt.Problem})" : "";
        var lost = salvage.Lost.Count > 0 ? $" Lost: {string.Join(", ", salvage.Lost)}." : "";
        if (!salvage.Complete) lost += " Entries on unreadable pages were lost too.";
        try
        {
            movedTo = MoveAside(path, clock());
            // Said as soon as the damaged file is aside: a kill from here on leaves the new store in place, or
            // beside it for the next start to finish with a line of its own.
            log.Warning(salvage.Values.Count == 0
                ? $"The store file was damaged{why}; moved it aside to {movedTo} and started a fresh store."
                : $"The store file was damaged{why}; moved it aside to {movedTo} and started a fresh store with the {salvage.Values.Count} entries that still read cleanly.{lost}");
            RecoveryStep?.Invoke("moved aside");
            PutRecoveredInPlace(path);
            RecoveryStep?.Invoke("in place");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ReadOnlyWith(path, salvage.Values, $"The store file was damaged ({attempt.Problem}) and could not be replaced ({e.Message}); playing with the {salvage.Values.Count} entries that still read cleanly, but nothing from this run will be kept.", log);
        }

        var fresh = TryOpenFile(path, log);
        return fresh.Store ?? FallBackToMemory(dataFolder, fresh.Problem, log);
    }

    /// <summary>
    /// When a WAL beside the store is what makes it fail, and the store file alone (or no store file yet) reads as a
    /// sound store, moves the WAL and its shared-memory file aside and says so; false otherwise, nothing moved.
    /// </summary>
    private static bool SetAsideForeignWal(string path, string problem, Func<DateTime> clock, Logger log)
    {
        var wal = path + "-wal";
        if (!File.Exists(wal) || new FileInfo(wal).Length == 0) return false;
        if (File.Exists(path) && new FileInfo(path).Length > 0 && ReadFile(path, alone: true).Values is null) return false;
        try
        {
            var stamp = $"{path}.foreign-wal-{clock():yyyyMMdd-HHmmss}";
            var aside = stamp;
            for (var n = 2; Path.Exists(aside) || Path.Exists(aside + "-shm"); n++) aside = $"{stamp}-{n}";
            File.Move(wal, aside);
            if (Path.Exists(path + "-shm")) File.Move(path + "-shm", aside + "-shm");
            Durable.SyncFolder(Path.GetDirectoryName(path)!);
            log.Warning($"The store's WAL file {wal} is not the store's own (read with it, the store fails: {problem}); the store file itself is sound, so the WAL was moved aside to {aside} and the store opened as it stands.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Called with each step's name as a damaged store is recovered, on the thread that opens it: a crash test stops
    /// the process at a chosen step. Null (nothing called) unless set.
    /// </summary>
    [ThreadStatic] public static Action<string>? RecoveryStep;

    // The new store while it is written, and once it is whole and synced (renamed so in one step).
    internal const string BuildingSuffix = ".recovering";
    internal const string RecoveredSuffix = ".recovered";

    private static KeyValueStore ReadOnlyWith(string path, Dictionary<string, object> values, string warning, Logger log)
    {
        log.Error(warning);
        return new KeyValueStore(null, path, values, log, readOnly: true);
    }

    /// <summary>
    /// Writes the salvaged entries into a new store file beside the damaged one, as a single file (no WAL) committed
    /// with a full sync, then renames it to its finished name and syncs the folder.
    /// </summary>
    private static void BuildRecovered(string path, Dictionary<string, object> values)
    {
        var building = path + BuildingSuffix;
        DeleteBuilding(path);
        using (var db = SqliteDb.Open(building, SqliteDb.ReadWriteCreate))
        {
            db.Execute("PRAGMA journal_mode=DELETE");
            db.Execute("PRAGMA synchronous=FULL");
            db.Execute("BEGIN IMMEDIATE");
            db.Execute(TableSql);
            using (var insert = db.Prepare($"INSERT INTO {TableName} (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text)"))
            {
                foreach (var (name, value) in values) Write(insert, name, value);
            }
            RecoveryStep?.Invoke("building");
            db.Execute("COMMIT");
        }
        Durable.SyncFile(building);
        File.Move(building, path + RecoveredSuffix);
        Durable.SyncFolder(Path.GetDirectoryName(path)!);
        RecoveryStep?.Invoke("built");
    }

    private static void PutRecoveredInPlace(string path)
    {
        File.Move(path + RecoveredSuffix, path);
        Durable.SyncFolder(Path.GetDirectoryName(path)!);
    }

    private static void DeleteBuilding(string path)
    {
        try
        {
            File.Delete(path + BuildingSuffix);
            File.Delete(path + BuildingSuffix + "-journal");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A half-written new store is dropped (the damaged file is still in place and is recovered again); a finished
    /// one is put in place, the damaged file, when still there, moved aside first. False when that fails.
    /// </summary>
    private static bool FinishCutShortRecovery(string path, Func<DateTime> clock, Logger log, out string problem)
    {
        problem = "";
        DeleteBuilding(path);
        if (!File.Exists(path + RecoveredSuffix)) return true;
        try
        {
            string? movedTo = Path.Exists(path) || SideFileSuffixes.Any(side => Path.Exists(path + side)) ? MoveAside(path, clock()) : null;
            PutRecoveredInPlace(path);
            log.Warning(movedTo is null
                ? $"The store file was damaged and its recovery was cut short; finished it: the recovered store {path} is in place and the damaged file is kept aside beside it."
                : $"The store file was damaged and its recovery was cut short; finished it: moved the damaged file aside to {movedTo} and put the recovered store in place.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads the store in <paramref name="dataFolder"/> without changing anything on disk: no folder, file or
    /// side file is made and nothing is moved. A missing folder or file reads as empty. Null (with the reason
    /// in <paramref name="problem"/>) when the file is there but cannot be read as a store.
    /// </summary>
    public static KeyValueStore? OpenForReading(string dataFolder, out string problem, out IReadOnlyList<string> skippedKeys)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        problem = "";
        skippedKeys = [];
        var path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        if (!File.Exists(path))
        {
            if (Directory.Exists(path)) { problem = $"{path} is a folder, not a store file."; return null; }
            return InMemory(readOnlyFile: path);
        }
        // An empty file is a store not yet written: the game starts it as new.
        if (new FileInfo(path).Length == 0) return InMemory(readOnlyFile: path);
        if (HasForeignHeader(path)) { problem = $"The store file {path} is damaged: it does not start with the SQLite header."; return null; }
        var read = ReadWithoutWriting(path);
        if (read.Values is null)
        {
            problem = read.Problem == HeldProblem
                ? $"The store file {path} is held locked by another program; try again once it lets go."
                : $"The store file {path} cannot be read: {read.Problem}";
            return null;
        }
        skippedKeys = read.Skipped;
        return new KeyValueStore(null, path, read.Values, Logger.ConsoleOnly, readOnly: true);
    }

    /// <summary>
    /// Reading a WAL makes its shared-memory file when there is none (a folder copied without it, a run that never
    /// started one): then the store and its WAL are read from a private copy, so nothing appears beside them.
    /// </summary>
    private static FileRead ReadWithoutWriting(string path)
    {
        if (!File.Exists(path + "-wal") || File.Exists(path + "-shm")) return ReadFile(path);
        // In exclusive locking mode SQLite keeps the WAL's index in memory and makes no shared-memory file; taking
        // that lock also finds out at once whether another program holds the store against reading.
        try
        {
            using var db = SqliteDb.Open(path, SqliteDb.ReadWrite);
            SQLitePCL.raw.sqlite3_db_config(db.Handle, NoCheckpointOnClose, 1, out _);
            Distrust(db);
            db.Scalar("PRAGMA locking_mode=EXCLUSIVE");
            var rc = ReadProbe(db);
            if (rc is SqliteBusy or SqliteLocked) return new FileRead(null, [], HeldProblem);
            if (rc == SqliteOk && SQLitePCL.raw.sqlite3_db_readonly(db.Handle, "main") == 0) return ReadFrom(db);
        }
        catch (SqliteError) { }
        DirectoryInfo? copy = null;
        try
        {
            copy = Directory.CreateTempSubdirectory("orbitward-read-");
            var copied = Path.Combine(copy.FullName, FileName);
            File.Copy(path, copied);
            File.Copy(path + "-wal", copied + "-wal");
            return ReadFile(copied);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No room for a copy: the store file alone, without what its WAL adds.
            return ReadFile(path, alone: true);
        }
        finally
        {
            try { copy?.Delete(recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static KeyValueStore InMemory(string readOnlyFile) =>
        new(null, readOnlyFile, new Dictionary<string, object>(StringComparer.Ordinal), Logger.ConsoleOnly, readOnly: true);

    /// <summary>A store with no file behind it; Save commits into memory only.</summary>
    public static KeyValueStore InMemory(Logger? log = null) => new(null, null, new Dictionary<string, object>(StringComparer.Ordinal), log ?? Logger.ConsoleOnly);

    private readonly record struct OpenAttempt(KeyValueStore? Store, bool Damaged, string Problem, bool HeldAgainstReading = false);

    private static OpenAttempt TryOpenFile(string path, Logger log)
    {
        bool existed = File.Exists(path);
        // Junk that does not even start like SQLite is judged here: SQLite itself would already
        // delete or rewrite the -wal/-shm side files while finding out, and those must be kept.
        if (existed && HasForeignHeader(path))
            return new OpenAttempt(null, true, "The file does not start with the SQLite header.");

        SqliteDb? db = null;
        try
        {
            db = SqliteDb.Open(path, SqliteDb.ReadWriteCreate);
            // Closing after a failed check must not copy a WAL into the file: the WAL may be what is wrong.
            SQLitePCL.raw.sqlite3_db_config(db.Handle, NoCheckpointOnClose, 1, out _);
            Distrust(db);
            if (HeldAgainstReading(db))
            {
                db.Dispose();
                return new OpenAttempt(null, false, "another program holds it locked", HeldAgainstReading: true);
            }
            // Read before writing anything, so a damaged file is judged as found. The schema first, from its text
            // alone: the integrity check evaluates a table's CHECK constraints and index expressions, which must be ours.
            var problem = CheckSchema(db) ?? CheckIntegrity(db);
            if (problem is not null)
            {
                db.Dispose();
                return new OpenAttempt(null, existed, problem);
            }
            // A file the process may not write opens all the same (SQLite falls back to reading): find out now,
            // so it is played read-only with one warning instead of failing every save.
            if (SQLitePCL.raw.sqlite3_db_readonly(db.Handle, "main") == 1)
            {
                db.Dispose();
                return new OpenAttempt(null, false, "the file is read-only");
            }

            var mode = db.Scalar("PRAGMA journal_mode=WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                log.Warning($"The store {path} could not switch to WAL and runs in '{mode}' journal mode.");
            // FULL is the usual default already; pin it so a differently built SQLite cannot weaken commits.
            db.Execute("PRAGMA synchronous=FULL");
            if (db.Scalar($"SELECT count(*) FROM sqlite_schema WHERE name = '{TableName}'") is 0L) db.Execute(TableSql);

            var loaded = Load(db, out var skipped);
            // The game's own saves are not counted against what opening may cost, and its WAL is its own again.
            SQLitePCL.raw.sqlite3_progress_handler(db.Handle, 0, null, null);
            SQLitePCL.raw.sqlite3_db_config(db.Handle, NoCheckpointOnClose, 0, out _);
            WarnSkipped(path, skipped, log);
            return new OpenAttempt(new KeyValueStore(db, path, loaded, log), false, "");
        }
        catch (SqliteError e)
        {
            db?.Dispose();
            int code = e.Code & 0xFF;
            if (code is SqliteInterrupted or SqliteTooBig)
                return new OpenAttempt(null, existed, $"Reading it would cost far more than a store of the game ever does ({e.Message}).");
            return new OpenAttempt(null, existed && (code is SqliteCorrupt or SqliteNotADatabase), e.Message);
        }
    }

    /// <summary>
    /// True when another connection's lock keeps this one from reading the file at all (an exclusive locking mode). SQLite's
    /// own answer, at once: statements would wait out <see cref="SqliteDb.BusyWait"/> (30 s) for such a lock, at every one.
    /// </summary>
    private static bool HeldAgainstReading(SqliteDb db) => ReadProbe(db) is SqliteBusy or SqliteLocked;

    /// <summary>A first read of the file, SQLite's primary result code at once: no lock is waited for.</summary>
    private static int ReadProbe(SqliteDb db) => db.Exec("SELECT count(*) FROM sqlite_schema") & 0xFF;

    private static readonly byte[] SqliteHeader = "SQLite format 3\0"u8.ToArray();

    /// <summary>True when the file has bytes but they do not open with the SQLite header; an empty file is a new database.</summary>
    private static bool HasForeignHeader(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.Length == 0) return false;
            var start = new byte[SqliteHeader.Length];
            return file.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) < start.Length || !start.AsSpan().SequenceEqual(SqliteHeader);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged; let SQLite report why it cannot open the file.
            return false;
        }
    }

    /// <summary>Null when the file reads as a sound database, otherwise what is wrong with it.</summary>
    private static string? CheckIntegrity(SqliteDb db)
    {
        using var check = db.Prepare("PRAGMA integrity_check");
        var findings = new List<string>();
        while (check.Step()) findings.Add(check.Text(0));
        return findings is ["ok"] ? null : $"Integrity check failed: {string.Join("; ", findings)}";
    }

    private static Dictionary<string, object> Load(SqliteDb db, out List<string> skipped)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        skipped = new List<string>();
        using var select = db.Prepare($"SELECT key, kind, int_value, text_value FROM {TableName}");
        while (select.Step()) ReadRow(select, values, skipped);
        return values;
    }

    /// <summary>One row by the table's own rules; a row that breaks them costs its key only.</summary>
    private static void ReadRow(SqliteStatement row, Dictionary<string, object> values, List<string> skipped)
    {
        if (!row.IsText(0))
        {
            skipped.Add("(a row without a text key)");
            return;
        }
        var key = row.Text(0);
        // Column types are only affinities in SQLite: check what each cell really holds before reading it.
        long? kind = row.IsInteger(1) ? row.Int64(1) : null;
        if (kind == KindInt && row.IsInteger(2) && row.Int64(2) is >= int.MinValue and <= int.MaxValue)
            values[key] = (int)row.Int64(2);
        else if (kind == KindText && row.IsText(3))
            values[key] = row.Text(3);
        else
            skipped.Add(key);
    }

    /// <summary>
    /// A row of a table with no kind column (another shape, or ours missing a column): the first of value, int_value
    /// and text_value (columns 4, 2, 3) that holds an int or a text, its own type saying which.
    /// </summary>
    private static void ReadUntyped(SqliteStatement row, Dictionary<string, object> values, List<string> lost)
    {
        if (!row.IsText(0)) { lost.Add("(a row without a text key)"); return; }
        var key = row.Text(0);
        foreach (var column in (ReadOnlySpan<int>)[4, 2, 3])
        {
            if (row.IsInteger(column) && row.Int64(column) is >= int.MinValue and <= int.MaxValue)
            {
                values[key] = (int)row.Int64(column);
                return;
            }
            if (row.IsText(column))
            {
                values[key] = row.Text(column);
                return;
            }
        }
        lost.Add(key);
    }

    private static void WarnSkipped(string path, IReadOnlyList<string> skipped, Logger log)
    {
        // A stray row costs one key, not the whole store.
        if (skipped.Count > 0) log.Warning($"Skipped {skipped.Count} unreadable entries in the store {path}: {string.Join(", ", skipped)}.");
    }

    private const string HeldProblem = "held locked by another program";

    private readonly record struct FileRead(Dictionary<string, object>? Values, List<string> Skipped, string Problem);

    /// <summary>
    /// Reads a store file without writing anything next to it. With no WAL file there is nothing a writer
    /// left behind, so the file is opened as immutable (no lock or shared-memory file is made); so it is when
    /// <paramref name="alone"/> asks for the file without its WAL.
    /// </summary>
    private static FileRead ReadFile(string path, bool alone = false)
    {
        try
        {
            using var db = alone ? OpenReadOnly(path, immutable: true) : OpenReadOnly(path);
            if (HeldAgainstReading(db)) return new FileRead(null, [], HeldProblem);
            return ReadFrom(db);
        }
        catch (SqliteError e)
        {
            return new FileRead(null, [], e.Message);
        }
    }

    private static FileRead ReadFrom(SqliteDb db)
    {
        try
        {
            var problem = CheckSchema(db) ?? CheckIntegrity(db);
            if (problem is not null) return new FileRead(null, [], problem);
            // A database with no table yet is a store not yet written, as the game starts it.
            if (db.Scalar($"SELECT count(*) FROM sqlite_schema WHERE name = '{TableName}'") is 0L)
                return new FileRead(new Dictionary<string, object>(StringComparer.Ordinal), [], "");
            var values = Load(db, out var skipped);
            return new FileRead(values, skipped, "");
        }
        catch (SqliteError e)
        {
            return new FileRead(null, [], e.Message);
        }
    }

    /// <summary>
    /// Opens for reading only. A file with a WAL beside it needs its shared-memory file; where that cannot be made
    /// (a full disk, a read-only folder) the file is read as immutable, without it: a WAL left by a run that ended
    /// normally is empty, so nothing is missed then.
    /// </summary>
    private static SqliteDb OpenReadOnly(string path)
    {
        if (File.Exists(path + "-wal"))
        {
            try { return OpenReadOnly(path, immutable: false); }
            catch (SqliteError) { }
        }
        return OpenReadOnly(path, immutable: true);
    }

    private static SqliteDb OpenReadOnly(string path, bool immutable)
    {
        var db = SqliteDb.Open(immutable ? new Uri(path).AbsoluteUri + "?immutable=1" : path, SqliteDb.ReadOnly);
        try
        {
            Distrust(db);
            if (!immutable)
            {
                // The shared memory is made here. Asked of SQLite directly: a lock held against reading is found out at
                // once (and reported by the caller) instead of waited for.
                var rc = ReadProbe(db);
                if (rc is not (SqliteOk or SqliteBusy or SqliteLocked))
                    throw new SqliteError(SQLitePCL.raw.sqlite3_errstr(rc).utf8_to_string(), rc);
            }
        }
        catch { db.Dispose(); throw; }
        return db;
    }

    /// <summary>
    /// Nothing the file itself declares (a trigger, a view's functions) runs with the game's trust, and reading it is
    /// bounded: no text or blob past <see cref="MaxValueBytes"/> is made, and a connection's statements stop after
    /// <see cref="MaxReadSteps"/> steps of SQLite's machine until the budget is lifted (the store's own connection, once open).
    /// </summary>
    private static void Distrust(SqliteDb db)
    {
        db.Execute("PRAGMA trusted_schema=OFF");
        SQLitePCL.raw.sqlite3_limit(db.Handle, LimitLength, MaxValueBytes);
        var budget = new int[1];
        SQLitePCL.raw.sqlite3_progress_handler(db.Handle, StepsPerCall, _ => ++budget[0] > MaxReadSteps / StepsPerCall ? 1 : 0, null);
    }

    private const int LimitLength = 0;
    private const int NoCheckpointOnClose = 1006;
    /// <summary>Far above any value the game writes (a few hundred bytes), far below what a hostile expression asks for.</summary>
    internal const int MaxValueBytes = 16 * 1024 * 1024;
    /// <summary>Opening a store of thousands of keys takes well under a million; this stops a file built to take minutes.</summary>
    internal const int MaxReadSteps = 50_000_000;
    private const int StepsPerCall = 1000;
    private const int SqliteInterrupted = 9;
    private const int SqliteTooBig = 18;

    private static readonly string TableSql =
        $"CREATE TABLE {TableName} (" +
        "key TEXT PRIMARY KEY NOT NULL, " +
        $"kind INTEGER NOT NULL CHECK (kind IN ({KindInt}, {KindText})), " +
        "int_value INTEGER, " +
        "text_value TEXT)";

    /// <summary>
    /// Null when the file holds nothing but the game's own table (or nothing yet); any other column, key, trigger,
    /// view, index or table is damage, whatever wrote it.
    /// </summary>
    private static string? CheckSchema(SqliteDb db)
    {
        using var schema = db.Prepare("SELECT type, name, sql FROM sqlite_schema");
        var foreign = new List<string>();
        while (schema.Step())
        {
            var (type, name, sql) = (schema.Text(0), schema.Text(1), schema.IsNull(2) ? null : schema.Text(2));
            if (type == "table" && name == TableName && sql == TableSql) continue;
            if (type == "index" && name == $"sqlite_autoindex_{TableName}_1" && sql is null) continue;
            foreign.Add(type == "table" && name == TableName ? $"the table {name} is not the game's" : $"{type} {name}");
        }
        return foreign.Count == 0 ? null : $"The store holds what the game never made: {string.Join(", ", foreign)}.";
    }

    private sealed record SalvageResult(Dictionary<string, object> Values, List<string> Lost, bool Complete);

    /// <summary>Every row of a damaged file that still reads by the table's rules; a failing scan keeps what came before it.</summary>
    private static SalvageResult Salvage(string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var lost = new List<string>();
        if (HasForeignHeader(path)) return new SalvageResult(values, lost, true);
        try
        {
            using var db = OpenReadOnly(path);
            // Only a real table is read: a view would run the file's own query.
            if (db.Scalar($"SELECT type FROM sqlite_schema WHERE name = '{TableName}'") as string != "table") return new SalvageResult(values, lost, true);
            // A virtual table is read through code the file names; its rows are not salvaged.
            if (db.Scalar($"SELECT sql FROM sqlite_schema WHERE name = '{TableName}'") is string sql && sql.TrimStart().StartsWith("CREATE VIRTUAL", StringComparison.OrdinalIgnoreCase))
                return new SalvageResult(values, lost, true);
            // Only columns stored as they are: a generated column's expression is the file's own code and is not run.
            var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            using (var names = db.Prepare($"SELECT name FROM pragma_table_xinfo('{TableName}') WHERE hidden IN (0, 3)"))
            {
                while (names.Step()) columns.Add(names.Text(0));
            }
            if (!columns.Contains("key")) return new SalvageResult(values, lost, true);
            string column(string name) => columns.Contains(name) ? $"\"{name}\"" : "NULL";
            using var rows = db.Prepare($"SELECT key, {column("kind")}, {column("int_value")}, {column("text_value")}, {column("value")} FROM {TableName}");
            while (rows.Step())
            {
                if (columns.Contains("kind")) ReadRow(rows, values, lost);
                else ReadUntyped(rows, values, lost);
            }
            return new SalvageResult(values, lost, true);
        }
        catch (SqliteError)
        {
            return new SalvageResult(values, lost, false);
        }
    }

    /// <summary>
    /// Renames the file and its WAL/SHM side files to a free "damaged" name; returns the new path. A file already moved
    /// (by a move cut short) is skipped, its side files still follow.
    /// </summary>
    private static string MoveAside(string path, DateTime now)
    {
        var stamp = $"{path}.damaged-{now:yyyyMMdd-HHmmss}";
        var target = stamp;
        for (int counter = 2; TakenWithSideFiles(target); counter++)
            target = $"{stamp}-{counter}";

        if (Path.Exists(path)) File.Move(path, target);
        foreach (var side in SideFileSuffixes)
        {
            if (Path.Exists(path + side)) File.Move(path + side, target + side);
        }
        Durable.SyncFolder(Path.GetDirectoryName(path)!);
        return target;
    }

    // A rollback journal goes along too: left behind, it would be played back into the fresh store.
    private static readonly string[] SideFileSuffixes = ["-wal", "-shm", "-journal"];

    private static bool TakenWithSideFiles(string target) =>
        Path.Exists(target) || SideFileSuffixes.Any(side => Path.Exists(target + side));

    private static KeyValueStore FallBackToMemory(string dataFolder, string problem, Logger log)
    {
        log.Error($"Could not open the store in {dataFolder}; running on an in-memory store, so nothing is kept after quitting. {problem}");
        return InMemory(log);
    }
}
