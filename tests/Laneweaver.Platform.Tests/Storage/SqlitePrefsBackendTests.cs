/*
 * Checks how preferences are kept in a SQLite file named prefs.db and in the write-ahead log
 * beside it. The tests write through a PrefsStore, then reopen the folder or read the file over a
 * separate connection, so they judge what reached the disk and not what the store remembers. They
 * cover flushes, checkpoints, a file already in use, failed writes and files that can't be read.
 * The private helpers at the end build the unreadable files from a large, cleanly closed store,
 * and the folder, database path and captured log come from the base class.
 */
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Laneweaver.Platform.Tests.Storage;

public sealed class SqlitePrefsBackendTests : StorageFixture
{
    [Fact]
    public void Values_survive_closing_and_reopening_with_their_types()
    {
        // There is no explicit flush: leaving the using block disposes the store, which writes the
        // pending values and frees the file for the next open.
        using (PrefsStore store = PrefsStore.Open(Folder))
        {
            store.SetInt("coins", 6688);
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetString("lang", "zh");
            store.SetString("empty", "");
            store.SetString("text", "语言 'quoted' \"x\"\n2");
            // Text made of digits must come back as a string. If the type were lost in the
            // database, the int read after reopening would give 12 instead of 0.
            store.SetString("num", "12");
            store.SetInt("gone", 1);
        }

        using (PrefsStore store = PrefsStore.Open(Folder))
        {
            Assert.Equal(6688, store.GetInt("coins"));
            Assert.Equal(int.MinValue, store.GetInt("min"));
            Assert.Equal(int.MaxValue, store.GetInt("max"));
            Assert.Equal("zh", store.GetString("lang"));
            Assert.True(store.HasKey("empty"));
            Assert.Equal("", store.GetString("empty", "x"));
            Assert.Equal("语言 'quoted' \"x\"\n2", store.GetString("text"));
            Assert.Equal(0, store.GetInt("num"));
            Assert.Equal("12", store.GetString("num"));
            store.DeleteKey("gone");
            store.SetString("coins", "now a string");
        }

        using (PrefsStore store = PrefsStore.Open(Folder))
        {
            Assert.False(store.HasKey("gone"));
            Assert.Equal("now a string", store.GetString("coins"));
            // Eight keys were written and one was deleted. Coins changed its type but is still one
            // key, which leaves 7.
            Assert.Equal(7, store.Count);
        }

        Assert.Empty(Logged.Lines);
    }

    [Fact]
    public void A_flushed_write_is_in_the_files_a_kill_would_leave_in_the_readable_layout()
    {
        using PrefsStore store = PrefsStore.Open(Folder);
        store.SetString("lang", "zh");
        store.SetInt("coins", 500);
        store.Flush();

        // The store is still open here, so these values can only have come from the flush, not
        // from the work done on closing.
        using (SqliteConnection other = Connect(Snapshot(DbPath)))
        {
            Assert.Equal("zh", Scalar(other, "select value from prefs where key='lang'"));
            Assert.Equal("wal", Scalar(other, "PRAGMA journal_mode"));
            string? sql = (string?)Scalar(other, "select sql from sqlite_master where name='prefs'");
            // SQLite keeps the text of the CREATE statement in sqlite_master, so any change to the
            // table layout shows up as a different string.
            Assert.Equal(SqlitePrefsBackend.CreateTableSql, sql);
        }

        Assert.Equal(
            new Dictionary<string, (string, string, object)> { ["lang"] = ("string", "text", "zh"), ["coins"] = ("int", "integer", 500L) },
            Rows(DbPath));

        // The clear and the new write share one flush, so both old rows must be gone and the new
        // one present.
        store.DeleteAll();
        store.SetInt("music", 1);
        store.Flush();
        Assert.Equal(["music"], Rows(DbPath).Keys);
    }

    [Fact]
    public void A_second_store_on_a_file_in_use_starts_from_defaults_and_never_writes_over_it()
    {
        using PrefsStore first = PrefsStore.Open(Folder);
        first.SetInt("coins", 500);
        first.Flush();

        // Opened while the first store holds the file. With a zero retry interval the flush below
        // can make a real attempt, so pending changes there mean a refusal and not a wait.
        using (var backend = new SqlitePrefsBackend(Folder))
        using (var second = new PrefsStore(backend) { RetryInterval = TimeSpan.Zero })
        {
            Assert.False(second.HasKey("coins"));
            second.SetInt("coins", 1);
            second.Flush();
            // The block's end disposes this store with coins = 1 still pending. The row check at
            // the end therefore also covers a write attempted during disposal.
            Assert.True(second.HasPendingChanges);
        }

        Assert.Contains(Logged.Lines, static l => l.Contains("in use by another running copy of the game", StringComparison.Ordinal));
        first.SetString("lang", "en");
        first.Flush();
        Dictionary<string, (string Type, string Storage, object Value)> rows = Rows(DbPath);
        Assert.Equal(500L, rows["coins"].Value);
        Assert.Equal("en", rows["lang"].Value);
    }

    [Fact]
    public void Checkpoint_moves_committed_values_into_the_main_file()
    {
        using PrefsStore store = PrefsStore.Open(Folder);
        store.SetInt("coins", 77);
        store.Checkpoint();

        // The main file alone, as a power cut that lost the log would leave it.
        string copy = Path.Combine(Folder, "copy");
        Directory.CreateDirectory(copy);
        File.Copy(DbPath, Path.Combine(copy, "prefs.db"));
        Assert.Equal(("int", "integer", (object)77L), Rows(Path.Combine(copy, "prefs.db"))["coins"]);
    }

    [Fact]
    public void Saving_every_frame_writes_only_the_log_until_a_checkpoint_which_cuts_it_back()
    {
        using PrefsStore store = PrefsStore.Open(Folder);
        store.SetInt("coins", 0);
        // Moves the table and the first row into the main file, so that the bytes read next are a
        // settled baseline.
        store.Checkpoint();
        byte[] main = File.ReadAllBytes(DbPath);

        // Well past the 1000 pages of log after which SQLite would move it into the main file itself,
        // waiting for the disk inside a frame.
        for (int i = 1; i <= 1500; i++)
        {
            store.SetInt("coins", i);
            store.Flush();
        }

        Assert.Equal(main, File.ReadAllBytes(DbPath));
        // The log must really have outgrown the limit, or the size check after the checkpoint
        // would prove nothing.
        Assert.True(new FileInfo(DbPath + "-wal").Length > SqlitePrefsBackend.LogBytesKept);

        store.Checkpoint();
        // One more write after the checkpoint puts 1501 in the log only. The main file alone must
        // then show 1500, while main file and log together show 1501.
        store.SetInt("coins", 1501);
        store.Flush();
        Assert.True(new FileInfo(DbPath + "-wal").Length <= SqlitePrefsBackend.LogBytesKept);
        string copy = Path.Combine(Folder, "copy");
        Directory.CreateDirectory(copy);
        File.Copy(DbPath, Path.Combine(copy, "prefs.db"));
        Assert.Equal(("int", "integer", (object)1500L), Rows(Path.Combine(copy, "prefs.db"))["coins"]);
        Assert.Equal(1501L, Rows(DbPath)["coins"].Value);
    }

    /// <summary>
    /// Each name selects a case in MakeUnreadable; a name without a case there ends in an
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> UnreadableKinds => ["random bytes", "text file", "truncated", "damaged page", "other schema", "other columns", "damaged with log"];

    [Theory]
    [MemberData(nameof(UnreadableKinds))]
    public void An_unreadable_file_is_moved_aside_logged_once_and_a_fresh_store_starts(string kind)
    {
        MakeUnreadable(kind);
        // Read before the backend is created, because its constructor already moves the files. The
        // log bytes stay null when the chosen kind leaves no log.
        byte[] original = File.ReadAllBytes(DbPath);
        byte[]? originalWal = File.Exists(DbPath + "-wal") ? File.ReadAllBytes(DbPath + "-wal") : null;

        using (var backend = new SqlitePrefsBackend(Folder))
        using (var store = new PrefsStore(backend))
        {
            // Also fails on null, so it proves that a move took place before the path is used.
            string aside = Assert.IsType<string>(backend.MovedAsidePath);
            Assert.Matches(@"prefs\.db\.unreadable-\d{8}-\d{6}$", aside);
            Assert.Equal(original, File.ReadAllBytes(aside));
            if (originalWal is not null)
            {
                Assert.Equal(originalWal, File.ReadAllBytes(aside + "-wal"));
            }

            string line = Assert.Single(Logged.Texts);
            Assert.Equal(LogLevel.Warning, Logged.Levels[0]);
            // The trailing space matters: the path of the moved file begins with the same text, so
            // without the space that path alone would satisfy the check.
            Assert.Contains(DbPath + " ", line);
            Assert.Contains(aside, line);

            Assert.Equal(0, store.Count);
            // Shows that the replacement store can be written to. Disposal saves the value, and
            // the reopening below must find it.
            store.SetInt("coins", 3);
        }

        using (PrefsStore reopened = PrefsStore.Open(Folder))
        {
            Assert.Equal(3, reopened.GetInt("coins"));
        }

        // Still the one line from the first opening: the replacement file opens without another
        // complaint.
        Assert.Single(Logged.Lines);
    }

    [Fact]
    public void An_empty_file_is_a_fresh_store_and_a_second_unreadable_file_never_replaces_the_first()
    {
        // SQLite accepts a file of zero bytes as an empty database, so nothing should be moved or
        // logged.
        File.WriteAllBytes(DbPath, []);
        using (var backend = new SqlitePrefsBackend(Folder))
        {
            Assert.Null(backend.MovedAsidePath);
            Assert.True(backend.IsOpen);
        }

        Assert.Empty(Logged.Lines);

        File.WriteAllText(DbPath, "first garbage, long enough to be no database header at all........................................");
        string first;
        using (var backend = new SqlitePrefsBackend(Folder))
        {
            first = backend.MovedAsidePath!;
        }

        // Put at the same path right after the first move. The second move has to choose another
        // name, or the first file's content would be lost.
        File.WriteAllText(DbPath, "second garbage, long enough to be no database header at all.......................................");
        string second;
        using (var backend = new SqlitePrefsBackend(Folder))
        {
            second = backend.MovedAsidePath!;
        }

        Assert.NotEqual(first, second);
        Assert.StartsWith("first", File.ReadAllText(first));
        Assert.StartsWith("second", File.ReadAllText(second));
        Assert.Equal(2, Logged.Count);
    }

    [Fact]
    public void Failed_writes_leave_the_file_unchanged_and_are_written_on_a_later_flush()
    {
        using var backend = new SqlitePrefsBackend(Folder);
        using var store = new PrefsStore(backend) { RetryInterval = TimeSpan.Zero };
        store.SetInt("coins", 1);
        store.Flush();

        // Switched on only after coins = 1 was committed, so the file has a known state that the
        // failing flushes must not alter.
        backend.FailWrites = true;
        store.SetInt("coins", 2);
        store.SetString("lang", "en");
        for (int frame = 0; frame < 30; frame++)
        {
            store.SetInt("frame", frame);
            store.Flush();
        }

        Assert.True(store.HasPendingChanges);
        // Neither lang nor frame may appear: a failed batch leaves no part of itself behind.
        Assert.Equal(["coins"], Rows(DbPath).Keys);
        Assert.Equal(1L, Rows(DbPath)["coins"].Value);
        Assert.Equal(1, Logged.CountOf(LogLevel.Warning));
        Assert.Equal(2, store.GetInt("coins"));

        backend.FailWrites = false;
        store.Flush();

        Dictionary<string, (string Type, string Storage, object Value)> rows = Rows(DbPath);
        Assert.Equal(2L, rows["coins"].Value);
        Assert.Equal("en", rows["lang"].Value);
        // Only the last of the 30 frame values, 29, is left to write once the backend works again.
        Assert.Equal(29L, rows["frame"].Value);
        Assert.Equal(1, Logged.CountOf(LogLevel.Warning));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_keeps_values_in_memory_until_it_can()
    {
        // A file where the folder's parent should be: no file can be created below it.
        string blocker = Path.Combine(Folder, "blocked");
        File.WriteAllText(blocker, "not a folder");
        string dataFolder = Path.Combine(blocker, "data");

        var backend = new SqlitePrefsBackend(dataFolder);
        using var store = new PrefsStore(backend) { RetryInterval = TimeSpan.Zero };
        // The constructor doesn't throw when the folder can't be made; the store above it keeps
        // working from memory.
        Assert.False(backend.IsOpen);
        store.SetInt("coins", 10);
        for (int frame = 0; frame < 20; frame++)
        {
            store.Flush();
        }

        Assert.True(store.HasPendingChanges);
        Assert.Equal(10, store.GetInt("coins"));
        Assert.Equal(1, Logged.CountOf(LogLevel.Warning));

        // With the blocking file gone, the next flush must create the folders, open the database
        // and write the retained coins along with the new lang.
        File.Delete(blocker);
        store.SetString("lang", "zh");
        store.Flush();

        Assert.False(store.HasPendingChanges);
        Assert.Equal(10L, Rows(Path.Combine(dataFolder, "prefs.db"))["coins"].Value);
        Assert.Equal("zh", Rows(Path.Combine(dataFolder, "prefs.db"))["lang"].Value);
    }

    private void MakeUnreadable(string kind)
    {
        switch (kind)
        {
            case "random bytes":
                var bytes = new byte[8192];
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(DbPath, bytes);
                break;
            case "text file":
                File.WriteAllText(DbPath, "coins=5\nlang=zh\n");
                break;
            case "truncated":
                WriteLargeStore();
                // Cuts inside a page while keeping the header. For 36864 bytes this gives 12288 +
                // 100 = 12388, which is three blocks of 4096 and 100 bytes of the next.
                Truncate(DbPath, new FileInfo(DbPath).Length / 3 + 100);
                break;
            case "damaged page":
                WriteLargeStore();
                // Overwrites the fourth block of 4096 bytes. The header in the first block stays
                // intact, so the file still looks like a SQLite database at first sight.
                Damage(DbPath, offset: 4096 * 3);
                break;
            case "other schema":
                // A sound database without a prefs table; the next kind has that table but with
                // other columns. Both must be treated like damaged files.
                using (SqliteConnection c = Connect(DbPath))
                {
                    Execute(c, "CREATE TABLE scores (name TEXT, score INTEGER); INSERT INTO scores VALUES ('a', 1)");
                }

                break;
            case "other columns":
                using (SqliteConnection c = Connect(DbPath))
                {
                    Execute(c, "CREATE TABLE prefs (name TEXT PRIMARY KEY, data BLOB)");
                }

                break;
            case "damaged with log":
                // A crashed writer's files: a log with one uncheckpointed change beside a main file
                // that is damaged elsewhere. Both must be moved untouched.
                WriteLargeStore();
                using (SqliteConnection c = Connect(DbPath))
                {
                    // Automatic checkpoints are off so that the update stays in the log. The
                    // copies are taken while the connection is open, because closing the last one
                    // normally moves the log into the main file and deletes it.
                    Execute(c, "PRAGMA wal_autocheckpoint=0; UPDATE prefs SET value = 'changed' WHERE key = 'key1'");
                    File.Copy(DbPath, DbPath + ".keep");
                    File.Copy(DbPath + "-wal", DbPath + ".keep-wal");
                }

                File.Move(DbPath + ".keep", DbPath, overwrite: true);
                File.Move(DbPath + ".keep-wal", DbPath + "-wal", overwrite: true);
                Assert.True(new FileInfo(DbPath + "-wal").Length > 0);
                // Four blocks before the end is well away from the header, since WriteLargeStore
                // guarantees more than eight blocks.
                Damage(DbPath, offset: new FileInfo(DbPath).Length - 4096 * 4);
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Writes 2000 values of 41 to 44 characters, at least 80,000 in all, so the file easily passes
    /// the 32,768 bytes that the damaging offsets rely on.
    /// </summary>
    private void WriteLargeStore()
    {
        using (PrefsStore store = PrefsStore.Open(Folder))
        {
            for (int i = 0; i < 2000; i++)
            {
                store.SetString("key" + i, new string('v', 40) + i);
            }
        }

        Assert.True(new FileInfo(DbPath).Length > 4096 * 8);
        // A leftover log could hold good copies of the pages about to be damaged, so the store
        // must have closed without one.
        Assert.False(File.Exists(DbPath + "-wal"));
    }

    private static void Truncate(string path, long length)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
        stream.SetLength(length);
    }

    /// <summary>
    /// Replaces 4096 bytes in place with repeatable junk. The offset must lie at least that far
    /// before the end, or the file would grow instead of only being damaged.
    /// </summary>
    private static void Damage(string path, long offset)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
        stream.Position = offset;
        var junk = new byte[4096];
        new Random(3).NextBytes(junk);
        stream.Write(junk);
    }
}
