namespace OrbitWard.Engine;

/// <summary>
/// The game's persistent key-value store: int and text values by key, kept in one SQLite file.
/// </summary>
/// <remarks>
/// Set and delete only change an in-memory pending map, which reads consult first. <see cref="Save"/>
/// commits every pending change in one transaction, so a crash leaves either all of a save or none of it.
/// <see cref="Dispose"/> does <b>not</b> save: whatever is still pending is dropped. The game saves
/// explicitly on quit and on pause.
/// </remarks>
public sealed partial class KeyValueStore : IDisposable
{
    public const string FileName = "store.db";
    public const string TableName = "entries";

    private const long KindInt = 0;
    private const long KindText = 1;

    // Primary result codes meaning the bytes on disk are not a usable database, as opposed to
    // "could not get at the file" (permissions, locks), where moving the file aside would not help.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int SqliteOk = 0;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    /// <summary>Seconds between tries at a store another program holds locked.</summary>
    public const double RetrySeconds = 2;
    /// <summary>How long saving at quit waits for such a lock: no frame is waiting then.</summary>
    public const double ExitWaitSeconds = 3;

    private readonly object gate = new();
    private SqliteDb? connection;
    private readonly Dictionary<string, object> committed;
    // A null value is a pending delete.
    private readonly Dictionary<string, object?> pending = new(StringComparer.Ordinal);
    // DeleteAll is pending: committed values are hidden until the next save wipes them.
    private bool pendingClear;
    private bool disposed;
    // Another program holds the file's write lock: the writes wait in memory and are tried again.
    private bool heldByOther;
    private double retryAt;

    private readonly Logger log;

    /// <summary>
    /// How a key another writer changed since this store read it is combined with this store's own change: from the
    /// value the change was based on, the value now stored, and this store's value (null: absent or deleted), the value to write.
    /// </summary>
    public delegate object? MergeRule(object? basedOn, object? stored, object? mine);

    private readonly Dictionary<string, MergeRule> mergeRules = new(StringComparer.Ordinal);
    // What a save wrote in place of the pending value, after combining it with another writer's.
    private readonly Dictionary<string, object?> merged = new(StringComparer.Ordinal);

    /// <summary>A count both writers added to: the stored value plus this store's own change to it.</summary>
    public static readonly MergeRule AddsUp = (basedOn, stored, mine) => mine is int own
        ? (int)Math.Clamp((stored as int? ?? 0) + ((long)own - (basedOn as int? ?? 0)), int.MinValue, int.MaxValue)
        : mine;

    /// <summary>
    /// Sets how <paramref name="key"/> is combined when another writer changed it meanwhile. A key without a rule keeps
    /// this store's value, with a warning naming it.
    /// </summary>
    public void MergeWith(string key, MergeRule rule)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(rule);
        lock (gate) mergeRules[key] = rule;
    }

    private KeyValueStore(SqliteDb? connection, string? filePath, Dictionary<string, object> committed, Logger log, bool readOnly = false)
    {
        this.log = log;
        this.connection = connection;
        FilePath = filePath;
        this.committed = committed;
        IsReadOnly = readOnly;
    }

    /// <summary>Full path of the backing file, or null when the store lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// True when the file could be read but not written: reads and writes work in memory, and
    /// <see cref="Save"/> keeps everything pending and reports false, so the file is never written over.
    /// </summary>
    public bool IsReadOnly { get; private set; }

    // Another program's lock keeps the file from being read at all: the store starts empty, keeps this run's writes
    // pending, and tries to open the file again (reopen) every RetrySeconds.
    private Func<KeyValueStore>? reopen;
    private bool WaitingToRead => reopen is not null;

    /// <summary>True while there are writes a <see cref="Save"/> has not committed yet.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (gate) return pendingClear || pending.Count > 0; }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return TryRead(key, out _);
        }
    }

    /// <summary>The int under <paramref name="key"/>; the default when absent or when the value is text.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return TryRead(key, out var value) && value is int number ? number : defaultValue;
        }
    }

    /// <summary>The text under <paramref name="key"/>; the default when absent or when the value is an int.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return TryRead(key, out var value) && value is string text ? text : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Stage(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Stage(key, value);
    }

    public void DeleteKey(string key) => Stage(key, null);

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            pending.Clear();
            pendingClear = true;
        }
    }

    /// <summary>
    /// Commits all pending changes in one transaction and says whether they are now durable (true when
    /// nothing was pending). On failure it logs an error and keeps them pending for the next call; a
    /// read-only store keeps them pending without a line (it said so when it opened). Never throws for disk trouble.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (!pendingClear && pending.Count == 0) return true;
            if (IsReadOnly || WaitingToRead) return false;
            if (connection is not null && !TryCommit(connection)) return false;
            if (heldByOther)
            {
                heldByOther = false;
                log.Info($"Saved the store {FilePath}: the other program let go of it.");
            }

            if (pendingClear) committed.Clear();
            Apply(pending);
            Apply(merged);
            merged.Clear();
            pending.Clear();
            pendingClear = false;
            return true;
        }
    }

    // What a commit wrote, into the committed view: a null value is a deleted key.
    private void Apply(Dictionary<string, object?> written)
    {
        foreach (var (key, value) in written)
        {
            if (value is null) committed.Remove(key);
            else committed[key] = value;
        }
    }

    /// <summary>
    /// Called by the engine every frame: while another program holds the store locked, the pending writes are
    /// tried again every <see cref="RetrySeconds"/>. Never waits.
    /// </summary>
    public void RetryIfDue(double now)
    {
        lock (gate)
        {
            if ((!heldByOther && !WaitingToRead) || disposed) return;
            if (retryAt == 0) retryAt = now + RetrySeconds;
            if (now < retryAt) return;
            retryAt = now + RetrySeconds;
        }
        TryRead();
        Save();
    }

    /// <summary>
    /// The save at quit: like <see cref="Save"/>, but a lock held by another program is waited for a little
    /// (<paramref name="waitSeconds"/>); what still cannot be saved is named in one error line.
    /// </summary>
    public bool SaveAtExit(double waitSeconds = ExitWaitSeconds)
    {
        const int pauseMs = 50;
        for (var tries = (int)(waitSeconds * 1000 / pauseMs); ; tries--)
        {
            TryRead();
            if (Save()) return true;
            lock (gate)
            {
                var held = heldByOther || WaitingToRead;
                if (!held || tries <= 0)
                {
                    if (held)
                        log.Error($"Could not save the store {FilePath}: another program still holds it locked. Not saved: {string.Join(", ", PendingKeys())}.");
                    return false;
                }
            }
            Thread.Sleep(pauseMs);
        }
    }

    /// <summary>
    /// For a store that could not be read at the start: opens the file again, and once it reads, takes over its
    /// connection and entries. This run's pending writes stay on top, combined with the stored values at the next save.
    /// </summary>
    private void TryRead()
    {
        Func<KeyValueStore>? open;
        lock (gate)
        {
            if (disposed || reopen is null) return;
            open = reopen;
        }
        var opened = open();
        lock (gate)
        {
            if (opened.WaitingToRead || disposed)
            {
                opened.Dispose();
                return;
            }
            reopen = null;
            connection = opened.connection;
            opened.connection = null;
            IsReadOnly = opened.IsReadOnly;
            // Keys this run never wrote are seen from now on; those it wrote keep the base it read (nothing), so the
            // save combines them with the stored value instead of writing over it.
            foreach (var (key, value) in opened.committed)
                if (!pending.ContainsKey(key)) committed[key] = value;
            opened.Dispose();
            log.Info($"Read the store {FilePath}: the other program let go of it; the progress of this run is added and saved.");
        }
    }

    private IEnumerable<string> PendingKeys() =>
        (pendingClear ? ["(every key removed)"] : Array.Empty<string>()).Concat(pending.Keys.Order(StringComparer.Ordinal));

    /// <summary>What reads currently see, pending changes included; values are int or string.</summary>
    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            var view = pendingClear
                ? new Dictionary<string, object>(StringComparer.Ordinal)
                : new Dictionary<string, object>(committed, StringComparer.Ordinal);
            foreach (var (key, value) in pending)
            {
                if (value is null) view.Remove(key);
                else view[key] = value;
            }
            return view;
        }
    }

    /// <summary>Closes the file. Does not save: pending changes are dropped (with a warning).</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            if ((pendingClear || pending.Count > 0) && !IsReadOnly)
                log.Warning($"Closed the store {FilePath ?? "(in memory)"} with unsaved changes; they were dropped.");
            upsert?.Dispose();
            delete?.Dispose();
            select?.Dispose();
            clear?.Dispose();
            connection?.Dispose();
        }
    }

    private void Stage(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            pending[key] = value;
        }
    }

    private bool TryRead(string key, out object? value)
    {
        if (pending.TryGetValue(key, out value)) return value is not null;
        if (!pendingClear && committed.TryGetValue(key, out var stored))
        {
            value = stored;
            return true;
        }
        value = null;
        return false;
    }

    // Prepared at first use and reused by every save: a running game saves at every game start, pause and quit.
    private SqliteStatement? upsert, delete, clear, select;

    private SqliteStatement Prepared(ref SqliteStatement? statement, string sql) => statement ??= connection!.Prepare(sql);

    private SqliteStatement Upsert => Prepared(ref upsert,
        $"INSERT INTO {TableName} (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value");
    private SqliteStatement Delete => Prepared(ref delete, $"DELETE FROM {TableName} WHERE key = $key");
    private SqliteStatement Clear => Prepared(ref clear, $"DELETE FROM {TableName}");
    private SqliteStatement Select => Prepared(ref select, $"SELECT key, kind, int_value, text_value FROM {TableName} WHERE key = $key");

    /// <summary>The value the file holds for <paramref name="key"/> now; null when absent or unreadable.</summary>
    private object? Stored(string key)
    {
        var query = Select;
        query.Bind("$key", key);
        try
        {
            if (!query.Step()) return null;
            var row = new Dictionary<string, object>(1, StringComparer.Ordinal);
            ReadRow(query, row, []);
            return row.GetValueOrDefault(key);
        }
        finally
        {
            query.Reset();
        }
    }

    /// <summary>
    /// This store's value for <paramref name="key"/>, or, when another writer changed the stored value since this
    /// store read it, the two combined by the key's rule: a save never writes over another's change unseen.
    /// </summary>
    private object? ToWrite(string key, object? mine)
    {
        if (pendingClear) return mine;
        var stored = Stored(key);
        committed.TryGetValue(key, out var basedOn);
        if (Equals(stored, basedOn)) return mine;
        object? value;
        // Both writers arriving at the same value is no agreement for a count: two games played from 1 are 3, not 2.
        if (mergeRules.TryGetValue(key, out var rule))
        {
            value = rule(basedOn, stored, mine);
            log.Warning($"{key} in the store {FilePath} was changed by another program since this run read it; the two changes were combined.");
        }
        else if (basedOn is null && stored is not null)
        {
            // This run wrote it without ever seeing the stored value (a first-run default, a store read late): the stored one stands.
            value = stored;
            if (Equals(stored, mine)) return mine;
            log.Warning($"{key} in the store {FilePath} was written by another program since this run found it absent; the stored value is kept.");
        }
        else
        {
            value = mine;
            if (Equals(stored, mine)) return mine;
            log.Warning($"{key} in the store {FilePath} was changed by another program since this run read it; this run's value was written over it.");
        }
        merged[key] = value;
        return value;
    }

    /// <summary>
    /// Takes the file's write lock at once or not at all: SQLite's own answer, without the wait of up to
    /// <see cref="SqliteDb.BusyWait"/> (30 s) a statement makes for a lock another program holds. SQLITE_OK leaves a transaction open.
    /// </summary>
    private static int WriteLock(SqliteDb db) => db.Exec("BEGIN IMMEDIATE") & 0xFF;

    private static void EndTransaction(SqliteDb db, bool commit, out int rc) =>
        rc = db.Exec(commit ? "COMMIT" : "ROLLBACK") & 0xFF;

    private bool TryCommit(SqliteDb db)
    {
        var rc = WriteLock(db);
        if (rc is SqliteBusy or SqliteLocked)
        {
            if (!heldByOther)
            {
                heldByOther = true;
                log.Warning($"The store {FilePath} is held locked by another program; your progress is kept and saved as soon as it lets go (or when the game quits).");
            }
            return false;
        }
        if (rc != SqliteOk)
        {
            log.Error($"Could not save the store {FilePath}: {SQLitePCL.raw.sqlite3_errstr(rc).utf8_to_string()} The changes stay pending for the next save.");
            return false;
        }
        var open = true;
        try
        {
            if (pendingClear) Clear.Run();

            merged.Clear();
            foreach (var (key, mine) in pending)
            {
                switch (ToWrite(key, mine))
                {
                    case null:
                        Delete.Bind("$key", key);
                        Delete.Run();
                        break;
                    case int number:
                        Write(Upsert, key, number);
                        break;
                    case string text:
                        Write(Upsert, key, text);
                        break;
                }
            }
            EndTransaction(db, commit: true, out rc);
            if (rc == SqliteOk)
            {
                open = false;
                return true;
            }
            // A journal that needs readers gone to commit: as a held lock, tried again later.
            if (rc is SqliteBusy or SqliteLocked)
            {
                heldByOther = true;
                return false;
            }
            log.Error($"Could not save the store {FilePath}: {SQLitePCL.raw.sqlite3_errstr(rc).utf8_to_string()} The changes stay pending for the next save.");
            return false;
        }
        catch (SqliteError e)
        {
            log.Error($"Could not save the store {FilePath}: {e.Message} The changes stay pending for the next save.");
            return false;
        }
        finally
        {
            // Rolled back, the file holds none of this save.
            if (open) EndTransaction(db, commit: false, out _);
        }
    }

    /// <summary>
    /// Runs an insert of the table's four columns: an int as an integer in int_value, a text as text in text_value,
    /// the other one NULL.
    /// </summary>
    private static void Write(SqliteStatement insert, string key, object value)
    {
        insert.Bind("$key", key);
        insert.Bind("$kind", value is int ? KindInt : KindText);
        insert.Bind("$int", value is int number ? number : null);
        insert.Bind("$text", value as string);
        insert.Run();
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}
