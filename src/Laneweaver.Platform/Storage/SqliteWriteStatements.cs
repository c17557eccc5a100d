using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Laneweaver.Platform.Storage;

/// <summary>
/// The statements of a commit, prepared once on an open connection and stepped directly: a frame
/// that saves (a coin taken) commits through here, and the command objects of the data provider
/// allocate a reader, parameter binders and UTF-8 copies of every text on each execution. Keys and
/// values are bound from the strings themselves (UTF-16, copied by SQLite), so a commit allocates
/// nothing. Errors throw <see cref="SqliteException"/> as the provider's commands do, and a busy
/// database is retried for the connection's timeout, as they do too.
/// </summary>
internal sealed class SqliteWriteStatements : IDisposable
{
    const string IntType = "int", StringType = "string";
    const int BusyRetryMilliseconds = 150;

    // An empty text must bind as '' (an empty span would bind NULL): a terminator alone.
    static readonly byte[] EmptyText = [0];

    readonly sqlite3 db;
    readonly long timeoutMilliseconds;
    readonly sqlite3_stmt begin, commit, rollback, upsert, delete, deleteAll;

    public SqliteWriteStatements(SqliteConnection connection)
    {
        db = connection.Handle ?? throw new InvalidOperationException("the connection is not open");
        timeoutMilliseconds = Math.Max(0, connection.DefaultTimeout) * 1000L;
        var prepared = new List<sqlite3_stmt>(6);
        try
        {
            begin = Prepare("BEGIN IMMEDIATE", prepared);
            commit = Prepare("COMMIT", prepared);
            rollback = Prepare("ROLLBACK", prepared);
            upsert = Prepare("INSERT INTO prefs (key, type, value) VALUES (?1, ?2, ?3) " +
                "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value", prepared);
            delete = Prepare("DELETE FROM prefs WHERE key = ?1", prepared);
            deleteAll = Prepare("DELETE FROM prefs", prepared);
        }
        catch
        {
            foreach (var stmt in prepared) stmt.Dispose();
            throw;
        }
    }

    sqlite3_stmt Prepare(string sql, List<sqlite3_stmt> prepared)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            SqliteException.ThrowExceptionForRC(rc, db);
        }
        var statement = stmt ?? throw new InvalidOperationException($"SQLite prepared nothing for: {sql}");
        prepared.Add(statement);
        return statement;
    }

    public void Begin() => Run(begin);

    public void Commit() => Run(commit);

    public void Rollback() => Run(rollback);

    public void Apply(in PrefChange change)
    {
        switch (change.Kind)
        {
            case PrefChangeKind.Set:
                BindText(upsert, 1, change.Key);
                if (change.Value.Kind == PrefKind.Int)
                {
                    BindText(upsert, 2, IntType);
                    Check(raw.sqlite3_bind_int(upsert, 3, change.Value.IntValue));
                }
                else
                {
                    BindText(upsert, 2, StringType);
                    BindText(upsert, 3, change.Value.StringValue);
                }

                Run(upsert);
                break;
            case PrefChangeKind.Delete:
                BindText(delete, 1, change.Key);
                Run(delete);
                break;
            default:
                Run(deleteAll);
                break;
        }
    }

    void BindText(sqlite3_stmt stmt, int index, string text) =>
        Check(text.Length == 0 ? raw.sqlite3_bind_text(stmt, index, utf8z.FromSpan(EmptyText)) : raw.sqlite3_bind_text16(stmt, index, text.AsSpan()));

    void Check(int rc) => SqliteException.ThrowExceptionForRC(rc, db);

    /// <summary>Steps a statement that returns no rows to its end, then resets it for the next use.</summary>
    void Run(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        if (IsBusy(rc))
        {
            var waited = Stopwatch.StartNew();
            while (IsBusy(rc) && waited.ElapsedMilliseconds < timeoutMilliseconds)
            {
                raw.sqlite3_reset(stmt);
                Thread.Sleep(BusyRetryMilliseconds);
                rc = raw.sqlite3_step(stmt);
            }
        }

        raw.sqlite3_reset(stmt);
        if (rc != raw.SQLITE_DONE && rc != raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, db);
    }

    static bool IsBusy(int rc) => (rc & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    public void Dispose()
    {
        begin.Dispose();
        commit.Dispose();
        rollback.Dispose();
        upsert.Dispose();
        delete.Dispose();
        deleteAll.Dispose();
    }
}
