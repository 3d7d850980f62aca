using System.Diagnostics;
using SQLitePCL;

namespace OrbitWard.Engine;

/// <summary>A call into SQLite that failed: its result code, and SQLite's own message for it.</summary>
internal sealed class SqliteError(string message, int code) : Exception(message)
{
    /// <summary>The result code as SQLite returned it (primary, as extended codes are never turned on).</summary>
    public int Code { get; } = code;

    /// <summary>Throws for any result but OK, ROW and DONE, with the connection's message when there is one.</summary>
    public static void ThrowIfFailed(int rc, sqlite3? db)
    {
        if (rc is raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE) return;
        var message = db is null || db.IsInvalid ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string();
        throw new SqliteError($"SQLite Error {rc}: '{message}'.", rc);
    }
}

/// <summary>
/// One connection to a SQLite file, through SQLite's C interface. Statements it prepares must be disposed before it
/// is: a statement still open keeps the file open after the close.
/// </summary>
internal sealed class SqliteDb : IDisposable
{
    // Loads the native library and picks it as SQLite's provider; a static constructor runs once, on whichever thread comes first.
    static SqliteDb() => Batteries_V2.Init();

    /// <summary>
    /// How long a statement that finds the file locked by another connection is tried again before it fails. The
    /// calls that must not wait (the write lock, the read-lock probe) go through <see cref="Exec"/>, which never does.
    /// </summary>
    internal static readonly TimeSpan BusyWait = TimeSpan.FromSeconds(30);
    private const int BusyPauseMs = 150;

    private SqliteDb(sqlite3 handle) => Handle = handle;

    public sqlite3 Handle { get; }

    public const int ReadOnly = raw.SQLITE_OPEN_READONLY;
    public const int ReadWrite = raw.SQLITE_OPEN_READWRITE;
    public const int ReadWriteCreate = raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE;

    /// <summary>Opens <paramref name="name"/>, a path or a <c>file:</c> URI, with one of the open modes above.</summary>
    public static SqliteDb Open(string name, int mode)
    {
        if (name.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) mode |= raw.SQLITE_OPEN_URI;
        var rc = raw.sqlite3_open_v2(name, out var handle, mode, null);
        try
        {
            SqliteError.ThrowIfFailed(rc, handle);
        }
        catch
        {
            handle?.Dispose();
            throw;
        }
        return new SqliteDb(handle);
    }

    /// <summary>Runs <paramref name="sql"/> (one or more statements) once and returns SQLite's result code, at once: no lock is waited for.</summary>
    public int Exec(string sql) => raw.sqlite3_exec(Handle, sql);

    public SqliteStatement Prepare(string sql)
    {
        var timer = Stopwatch.StartNew();
        while (true)
        {
            var rc = raw.sqlite3_prepare_v2(Handle, sql, out var statement);
            if (rc == raw.SQLITE_OK) return new SqliteStatement(this, statement);
            statement?.Dispose();
            if (!WaitOnBusy(rc, timer)) SqliteError.ThrowIfFailed(rc, Handle);
        }
    }

    /// <summary>Runs one statement to its end.</summary>
    public void Execute(string sql)
    {
        using var statement = Prepare(sql);
        statement.Run();
    }

    /// <summary>The first column of the first row (long, double, string or byte[]); null when there is no row or it is NULL.</summary>
    public object? Scalar(string sql)
    {
        using var statement = Prepare(sql);
        return statement.Step() ? statement.Value(0) : null;
    }

    /// <summary>True (after a pause) when <paramref name="rc"/> is a lock held by another connection and there is time left to wait for it.</summary>
    internal static bool WaitOnBusy(int rc, Stopwatch timer)
    {
        if ((rc & 0xFF) is not (raw.SQLITE_BUSY or raw.SQLITE_LOCKED) || timer.Elapsed >= BusyWait) return false;
        Thread.Sleep(BusyPauseMs);
        return true;
    }

    public void Dispose() => Handle.Dispose();
}

/// <summary>A prepared statement. <see cref="Reset"/> makes it ready to run again; disposing it finalizes it.</summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly SqliteDb db;
    private readonly sqlite3_stmt handle;
    // No step made since the last reset: a lock found by the first step is waited for, as nothing has been read yet.
    private bool fresh = true;

    internal SqliteStatement(SqliteDb db, sqlite3_stmt handle)
    {
        this.db = db;
        this.handle = handle;
    }

    public void Bind(string name, string? text)
    {
        var index = Index(name);
        Check(text is null ? raw.sqlite3_bind_null(handle, index) : raw.sqlite3_bind_text(handle, index, text));
    }

    public void Bind(string name, long? number)
    {
        var index = Index(name);
        Check(number is { } value ? raw.sqlite3_bind_int64(handle, index, value) : raw.sqlite3_bind_null(handle, index));
    }

    private int Index(string name)
    {
        var index = raw.sqlite3_bind_parameter_index(handle, name);
        return index > 0 ? index : throw new ArgumentException($"The statement has no parameter {name}.", nameof(name));
    }

    /// <summary>Steps once: true on a row, false at the end. Throws <see cref="SqliteError"/> when the step fails.</summary>
    public bool Step()
    {
        int rc;
        if (fresh)
        {
            fresh = false;
            var timer = Stopwatch.StartNew();
            while (SqliteDb.WaitOnBusy(rc = raw.sqlite3_step(handle), timer)) raw.sqlite3_reset(handle);
        }
        else rc = raw.sqlite3_step(handle);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        SqliteError.ThrowIfFailed(rc, db.Handle);
        return false;
    }

    /// <summary>Runs the statement to its end and resets it, failed or not, keeping its bindings.</summary>
    public void Run()
    {
        try
        {
            while (Step()) { }
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>Ready to run again, its bindings kept; a read it was part of ends here.</summary>
    public void Reset()
    {
        // Returns the last step's error again, already reported.
        raw.sqlite3_reset(handle);
        fresh = true;
    }

    public bool IsNull(int column) => raw.sqlite3_column_type(handle, column) == raw.SQLITE_NULL;
    public bool IsInteger(int column) => raw.sqlite3_column_type(handle, column) == raw.SQLITE_INTEGER;
    public bool IsText(int column) => raw.sqlite3_column_type(handle, column) == raw.SQLITE_TEXT;
    public long Int64(int column) => raw.sqlite3_column_int64(handle, column);
    public string Text(int column) => raw.sqlite3_column_text(handle, column).utf8_to_string();

    /// <summary>The cell as its storage class holds it; null for NULL.</summary>
    public object? Value(int column) => raw.sqlite3_column_type(handle, column) switch
    {
        raw.SQLITE_INTEGER => Int64(column),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(handle, column),
        raw.SQLITE_TEXT => Text(column),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(handle, column).ToArray(),
        _ => null,
    };

    private void Check(int rc) => SqliteError.ThrowIfFailed(rc, db.Handle);

    public void Dispose() => handle.Dispose();
}
