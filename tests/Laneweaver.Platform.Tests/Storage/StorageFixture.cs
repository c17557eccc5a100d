using Laneweaver.Platform.Logging;
using Microsoft.Data.Sqlite;

namespace Laneweaver.Platform.Tests.Storage;

/// <summary>A fresh temporary folder and a log capture, both removed on dispose.</summary>
public abstract class StorageFixture : IDisposable
{
    protected StorageFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "lw-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Log.AddSink(Logged);
    }

    protected string Folder { get; }

    protected MemoryLogSink Logged { get; } = new();

    protected string DbPath => Path.Combine(Folder, "prefs.db");

    public virtual void Dispose()
    {
        Log.RemoveSink(Logged);
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>A connection of its own to a database file, as another process would open it.</summary>
    protected static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    protected static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    protected static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// A copy of a database file and its log, as the files stand now: what a process killed at this
    /// moment would leave. An open store keeps its file locked, so the copy is what is read.
    /// </summary>
    protected string Snapshot(string path)
    {
        string folder = Path.Combine(Folder, "snapshot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string copy = Path.Combine(folder, Path.GetFileName(path));
        File.Copy(path, copy);
        if (File.Exists(path + "-wal"))
        {
            File.Copy(path + "-wal", copy + "-wal");
        }

        return copy;
    }

    /// <summary>Every row of the prefs table as key → (type, storage class, value), read from a <see cref="Snapshot"/>.</summary>
    protected Dictionary<string, (string Type, string Storage, object Value)> Rows(string path)
    {
        using SqliteConnection connection = Connect(Snapshot(path));
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, typeof(value), value FROM prefs";
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new Dictionary<string, (string, string, object)>();
        while (reader.Read())
        {
            rows[reader.GetString(0)] = (reader.GetString(1), reader.GetString(2), reader.GetValue(3));
        }

        return rows;
    }
}
