using SQLitePCL;

namespace OrbitWard.Engine.Tests;

/// <summary>
/// A connection of the test's own to a store file, through SQLite's C interface: another program beside the game,
/// or the hand that builds a damaged fixture. Any failure throws, with SQLite's message.
/// </summary>
internal sealed class SideConnection : IDisposable
{
    static SideConnection() => Batteries_V2.Init();

    private readonly sqlite3 db;

    public SideConnection(string path)
    {
        var rc = raw.sqlite3_open_v2(path, out db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        if (rc != raw.SQLITE_OK)
        {
            db.Dispose();
            throw new InvalidOperationException($"Could not open {path}: {raw.sqlite3_errstr(rc).utf8_to_string()}");
        }
        // A lock the game holds for a moment is waited for, as a program beside it would.
        raw.sqlite3_busy_timeout(db, 30_000);
    }

    /// <summary>Runs one or more statements.</summary>
    public void Execute(string sql) => Check(raw.sqlite3_exec(db, sql));

    /// <summary>The first column of the first row (long, double, string); null without a row or for NULL.</summary>
    public object? Scalar(string sql, params (string Name, string Value)[] parameters)
    {
        Check(raw.sqlite3_prepare_v2(db, sql, out var statement));
        using (statement)
        {
            foreach (var (name, value) in parameters)
                Check(raw.sqlite3_bind_text(statement, raw.sqlite3_bind_parameter_index(statement, name), value));
            var rc = raw.sqlite3_step(statement);
            if (rc == raw.SQLITE_DONE) return null;
            if (rc != raw.SQLITE_ROW) Check(rc);
            return raw.sqlite3_column_type(statement, 0) switch
            {
                raw.SQLITE_INTEGER => raw.sqlite3_column_int64(statement, 0),
                raw.SQLITE_FLOAT => raw.sqlite3_column_double(statement, 0),
                raw.SQLITE_TEXT => raw.sqlite3_column_text(statement, 0).utf8_to_string(),
                _ => null,
            };
        }
    }

    private void Check(int rc)
    {
        if (rc is not (raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE))
            throw new InvalidOperationException($"SQLite error {rc}: {raw.sqlite3_errmsg(db).utf8_to_string()}");
    }

    public void Dispose() => db.Dispose();
}

/// <summary>A theory that reads the process's open files from /proc: skipped where there is none.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the open files are read from /proc";
    }
}
