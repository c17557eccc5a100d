using System.Globalization;
using Laneweaver.Platform.Logging;
using Microsoft.Data.Sqlite;

namespace Laneweaver.Platform.Storage;

/// <summary>
/// Keeps the values in <c>prefs.db</c>, an SQLite file in write-ahead-log mode with synchronous
/// NORMAL: a committed batch survives a crash of the game, and a checkpoint makes it survive a power
/// cut. One table, readable with the sqlite3 shell:
/// <c>CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)</c>, type 'int'
/// (value an INTEGER) or 'string' (value TEXT).
/// <para>
/// A file that cannot be read as such a store is moved aside to
/// <c>prefs.db.unreadable-YYYYMMDD-HHMMSS</c> (with its -wal and -shm), one warning is logged and a
/// fresh store starts. A folder that cannot be written does not stop the game: commits throw, and the
/// next commit tries to open the file again.
/// </para>
/// </summary>
public sealed class SqlitePrefsBackend : IPrefsBackend
{
    public const string FileName = "prefs.db";

    internal const string CreateTableSql = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)";

    private const string IntType = "int";
    private const string StringType = "string";

    // Companion files SQLite may keep beside the database; they travel with it when it is moved aside,
    // so that a stale log is never replayed into the fresh store.
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private readonly string _connectionString;
    private readonly string _readOnlyConnectionString;
    private readonly Dictionary<string, PrefValue> _loaded = new(StringComparer.Ordinal);

    private SqliteConnection? _connection;
    private SqliteWriteStatements? _statements;
    private bool _disposed;

    // A file found at opening that could not be read is never written: one that could not be moved
    // aside is moved on a later commit before a fresh store starts, and one that could not even be
    // opened (no values were loaded from it) is left as it is for this whole process, since writing
    // values computed from defaults into it would replace the player's own.
    private string? _unreadableInPlace;
    private bool _unreadAtStart;

    /// <summary>Opens (or creates) <c>prefs.db</c> in <paramref name="folder"/>, creating the folder.</summary>
    public SqlitePrefsBackend(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString();
        _readOnlyConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString();
        OpenAtStart();
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string Description => FilePath;

    /// <summary>Where an unreadable file found at opening was moved, or null.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>True while the file is open for writing.</summary>
    public bool IsOpen => _connection is not null;

    /// <summary>
    /// Fault injection: while true, every commit fails inside its transaction as on a full disk (it is
    /// rolled back, so the file keeps its previous content).
    /// </summary>
    public bool FailWrites { get; set; }

    public IReadOnlyDictionary<string, PrefValue> LoadAll() => _loaded;

    public void Commit(IReadOnlyList<PrefChange> changes)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (changes.Count == 0)
        {
            return;
        }

        if (_connection is null)
        {
            if (_unreadAtStart)
            {
                throw new IOException($"{FilePath} could not be read when the store opened, so it is not written over");
            }

            if (_unreadableInPlace is { } why)
            {
                MovedAsidePath = MoveAside(why, quiet: true) ?? throw new IOException($"{FilePath} cannot be read ({why}) and cannot be moved aside yet");
                _unreadableInPlace = null;
            }

            // Later opens never move the file aside: the cache above may hold values that only the file has.
            OpenResult result = TryOpenForWriting(verifyAndLoad: false, out string reason);
            if (result != OpenResult.Ok)
            {
                throw new IOException($"cannot open {FilePath}: {reason}");
            }
        }

        try
        {
            _statements!.Begin();
            try
            {
                for (int i = 0; i < changes.Count; i++)
                {
                    _statements.Apply(changes[i]);
                }

                if (FailWrites)
                {
                    throw new SqliteException("database or disk is full (simulated)", 13);
                }

                _statements.Commit();
            }
            catch
            {
                TryRollback();
                throw;
            }
        }
        catch
        {
            // A connection that saw an I/O error is not trusted again; the next commit reopens the file.
            CloseConnection();
            throw;
        }
    }

    /// <summary>What is kept of the log file once it has been moved into the main file.</summary>
    public const long LogBytesKept = 4 << 20;

    public void Checkpoint()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_connection is null)
        {
            return;
        }

        using SqliteCommand command = _connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(FULL)";
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        CloseConnection();
    }

    private enum OpenResult
    {
        Ok,
        Unreadable,
        Unavailable,
    }

    private void OpenAtStart()
    {
        // The file is first inspected through a read-only connection: a writable one would replay and
        // delete a write-ahead log on closing, changing a file that is about to be moved aside.
        OpenResult inspected = Inspect(out string reason, out bool busy);
        if (inspected == OpenResult.Unreadable)
        {
            MovedAsidePath = MoveAside(reason, quiet: false);
            if (MovedAsidePath is null)
            {
                // Left in place, untouched: later commits try to move it again, and the values stay in memory.
                _unreadableInPlace = reason;
                return;
            }
        }
        else if (inspected == OpenResult.Unavailable)
        {
            // The store holds its file for the whole session, so a busy file is another running copy's.
            string whose = busy ? ", in use by another running copy of the game" : string.Empty;
            Log.Warning($"prefs store: cannot read {FilePath} ({reason}){whose}; starting with default values");
        }

        // Failing here is not logged: the store warns once when its first write cannot be committed.
        OpenResult opened = TryOpenForWriting(verifyAndLoad: inspected == OpenResult.Unavailable, out string openProblem);
        if (opened == OpenResult.Unreadable)
        {
            // Readable only through a writable connection, and not a store: the same as above.
            MovedAsidePath = MoveAside(openProblem, quiet: false);
            if (MovedAsidePath is null)
            {
                _unreadableInPlace = openProblem;
                return;
            }

            TryOpenForWriting(verifyAndLoad: false, out _);
        }
        else if (opened == OpenResult.Unavailable && inspected == OpenResult.Unavailable && File.Exists(FilePath))
        {
            _unreadAtStart = true;
        }
    }

    /// <summary>Checks the file read-only and loads its values into <see cref="_loaded"/>.</summary>
    private OpenResult Inspect(out string reason, out bool busy)
    {
        OpenResult result = Inspect(_readOnlyConnectionString, out reason, out int code);
        busy = result == OpenResult.Unavailable && code == 5 /* SQLITE_BUSY */;
        if (result == OpenResult.Unavailable && code is 8 /* SQLITE_READONLY */ or 14 /* SQLITE_CANTOPEN */ && !HasLog())
        {
            // A write-ahead-log file cannot be read where its shared-memory index cannot be created (a
            // read-only folder). With no log beside it, the main file alone holds every committed
            // value, and it can be read as a file that does not change.
            string immutable = new SqliteConnectionStringBuilder
            {
                DataSource = new Uri(FilePath).AbsoluteUri + "?immutable=1",
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString();
            OpenResult retried = Inspect(immutable, out string second, out _);
            if (retried != OpenResult.Unavailable)
            {
                reason = second;
                return retried;
            }
        }

        return result;
    }

    private bool HasLog()
    {
        try
        {
            return File.Exists(FilePath + "-wal") && new FileInfo(FilePath + "-wal").Length > 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private OpenResult Inspect(string connectionString, out string reason, out int code)
    {
        reason = string.Empty;
        code = 0;
        try
        {
            if (!File.Exists(FilePath))
            {
                return OpenResult.Ok;
            }

            using var connection = new SqliteConnection(connectionString);
            connection.Open();
            string? problem = CheckStructure(connection, createIfEmpty: false, out bool hasTable);
            if (problem is not null)
            {
                reason = problem;
                return OpenResult.Unreadable;
            }

            if (hasTable)
            {
                ReadAll(connection, _loaded);
            }

            return OpenResult.Ok;
        }
        catch (SqliteException ex)
        {
            _loaded.Clear();
            reason = ex.Message;
            code = ex.SqliteErrorCode & 0xFF;
            return IsCorruption(ex) ? OpenResult.Unreadable : OpenResult.Unavailable;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _loaded.Clear();
            reason = ex.Message;
            return OpenResult.Unavailable;
        }
    }

    private OpenResult TryOpenForWriting(bool verifyAndLoad, out string reason)
    {
        SqliteConnection? connection = null;
        try
        {
            Directory.CreateDirectory(Folder);
            connection = new SqliteConnection(_connectionString);
            connection.Open();
            // The game is the file's only user while it runs: holding the lock for the whole session
            // keeps the log's index in memory and takes no file locks per commit, which halves the
            // cost of a frame that saves. A second copy of the game finds the file busy and leaves it
            // alone (see OpenAtStart).
            Execute(connection, "PRAGMA locking_mode=EXCLUSIVE");
            if (verifyAndLoad)
            {
                string? problem = CheckStructure(connection, createIfEmpty: true, out _);
                if (problem is not null)
                {
                    connection.Dispose();
                    reason = problem;
                    return OpenResult.Unreadable;
                }
            }
            else if (Convert.ToInt64(ScalarOf(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table'"), CultureInfo.InvariantCulture) == 0)
            {
                Execute(connection, CreateTableSql);
            }

            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "PRAGMA synchronous=NORMAL");
            // A frame's commit only appends to the log. Moving the log into the main file waits for the
            // disk (6-9 ms here, far more for a long log), so it is done only where a pause is not seen:
            // before every scene change and on closing (Checkpoint). SQLite's own, after every 1000 pages
            // of log, stopped a ride every ten minutes or so. A ride's log grows some 4 MB in ten minutes
            // and is cut back once it has been moved.
            Execute(connection, "PRAGMA wal_autocheckpoint=0");
            Execute(connection, $"PRAGMA journal_size_limit={LogBytesKept}");
            if (verifyAndLoad)
            {
                ReadAll(connection, _loaded);
            }

            PrepareCommands(connection);
            _connection = connection;
            reason = string.Empty;
            return OpenResult.Ok;
        }
        catch (SqliteException ex)
        {
            connection?.Dispose();
            reason = ex.Message;
            return IsCorruption(ex) ? OpenResult.Unreadable : OpenResult.Unavailable;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            connection?.Dispose();
            reason = ex.Message;
            return OpenResult.Unavailable;
        }
    }

    /// <summary>Null when the file is a sound store (or empty); otherwise why it is not.</summary>
    private static string? CheckStructure(SqliteConnection connection, bool createIfEmpty, out bool hasTable)
    {
        hasTable = false;
        using (SqliteCommand check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            using SqliteDataReader reader = check.ExecuteReader();
            string first = reader.Read() ? reader.GetString(0) : "no result";
            if (first != "ok")
            {
                return "integrity check failed: " + first;
            }
        }

        var tables = new List<string>();
        using (SqliteCommand list = connection.CreateCommand())
        {
            list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
            using SqliteDataReader reader = list.ExecuteReader();
            while (reader.Read())
            {
                tables.Add(reader.GetString(0));
            }
        }

        if (tables.Count == 0)
        {
            if (createIfEmpty)
            {
                Execute(connection, CreateTableSql);
                hasTable = true;
            }

            return null;
        }

        if (!tables.Contains("prefs"))
        {
            return "no prefs table (tables: " + string.Join(", ", tables) + ")";
        }

        var columns = new List<string>();
        using (SqliteCommand info = connection.CreateCommand())
        {
            info.CommandText = "PRAGMA table_info(prefs)";
            using SqliteDataReader reader = info.ExecuteReader();
            while (reader.Read())
            {
                columns.Add(reader.GetString(1));
            }
        }

        if (columns is not ["key", "type", "value"])
        {
            return "unexpected prefs columns (" + string.Join(", ", columns) + ")";
        }

        hasTable = true;
        return null;
    }

    private static void ReadAll(SqliteConnection connection, Dictionary<string, PrefValue> into)
    {
        into.Clear();
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT key, type, value, typeof(value) FROM prefs";
        using SqliteDataReader reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(2))
            {
                continue;
            }

            string key = reader.GetString(0);
            string type = reader.IsDBNull(1) ? string.Empty : reader.GetString(1);
            string storage = reader.GetString(3);
            if (type == IntType && storage == "integer")
            {
                long value = reader.GetInt64(2);
                if (value is >= int.MinValue and <= int.MaxValue)
                {
                    into[key] = PrefValue.FromInt((int)value);
                }
            }
            else if (type == StringType)
            {
                into[key] = PrefValue.FromString(reader.GetString(2));
            }

            // Rows of any other shape were not written by us; they are ignored (an erase removes them).
        }
    }

    private void PrepareCommands(SqliteConnection connection) => _statements = new SqliteWriteStatements(connection);

    private void TryRollback()
    {
        try
        {
            _statements?.Rollback();
        }
        catch (SqliteException)
        {
            // SQLite may already have rolled the transaction back itself.
        }
    }

    private void CloseConnection()
    {
        _statements?.Dispose();
        _statements = null;
        try
        {
            _connection?.Dispose();
        }
        catch (SqliteException)
        {
            // Closing runs a last checkpoint; if that fails the log file simply stays for the next open.
        }

        _connection = null;
    }

    /// <summary>Moves the unreadable file and its companions aside; the new path, or null if that failed.</summary>
    private string? MoveAside(string reason, bool quiet)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = FilePath + ".unreadable-" + stamp;
        string aside = baseName;
        for (int n = 2; TargetTaken(aside); n++)
        {
            aside = baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            // Companions first: a log left behind would be replayed into the fresh file.
            foreach (string suffix in CompanionSuffixes)
            {
                if (File.Exists(FilePath + suffix))
                {
                    File.Move(FilePath + suffix, aside + suffix, overwrite: false);
                }
            }

            File.Move(FilePath, aside, overwrite: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!quiet)
            {
                Log.Warning($"prefs store: {FilePath} could not be read ({reason}) and could not be moved to {aside} ({ex.Message}); values are kept in memory only");
            }

            return null;
        }

        Log.Warning($"prefs store: {FilePath} could not be read ({reason}); moved it to {aside} and started a fresh store");
        return aside;
    }

    private static bool TargetTaken(string aside)
    {
        if (File.Exists(aside))
        {
            return true;
        }

        foreach (string suffix in CompanionSuffixes)
        {
            if (File.Exists(aside + suffix))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsCorruption(SqliteException ex)
    {
        int primary = ex.SqliteErrorCode & 0xFF;
        return primary is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */;
    }

    private static object? ScalarOf(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
