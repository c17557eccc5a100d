/*
 * Checks a preference store that keeps typed values in memory and hands its changes to a backend
 * in batches. Most tests drive the store through a memory backend, then compare what the store
 * answers with what the backend's commit list and value table hold. Writes stay pending until a
 * flush, a checkpoint or disposal, so the order of those calls decides what an assertion on the
 * backend may expect. The last test goes through the static PlayerPrefs front, whose store is
 * shared by the process and must be put back afterwards.
 */
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Platform.Tests.Storage;

public sealed class PrefsStoreTests : StorageFixture
{
    [Fact]
    public void Reads_give_defaults_for_absent_keys_and_for_the_other_type()
    {
        var store = new PrefsStore(new MemoryPrefsBackend());
        store.SetInt("coins", 42);
        store.SetString("lang", "zh");

        Assert.Equal(42, store.GetInt("coins"));
        Assert.Equal("zh", store.GetString("lang"));
        // The key is held, but as a string, so an int read falls back to the default: 0 when none
        // is passed, otherwise the caller's own.
        Assert.Equal(0, store.GetInt("lang"));
        Assert.Equal(-1, store.GetInt("lang", -1));
        Assert.Equal("", store.GetString("coins"));
        Assert.Equal("none", store.GetString("coins", "none"));
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal("", store.GetString("absent"));
        Assert.True(store.HasKey("lang"));
        Assert.False(store.HasKey("absent"));

        // A key changes type with its last write.
        store.SetString("coins", "many");
        Assert.Equal(0, store.GetInt("coins"));
        Assert.Equal("many", store.GetString("coins"));
    }

    [Fact]
    public void The_change_count_moves_with_every_change_of_a_held_value_and_only_then()
    {
        var store = new PrefsStore(new MemoryPrefsBackend([new("coins", PrefValue.FromInt(5))]));
        long last = store.ChangeCount;
        // Runs one step and compares the count with the one before it. The baseline moves after
        // each step, so a change in one step can't hide a missing change in the next. Only
        // inequality is checked, not the size of the jump.
        void Expect(bool changed, Action act)
        {
            act();
            Assert.Equal(changed, store.ChangeCount != last);
            last = store.ChangeCount;
        }

        Expect(false, () => store.SetInt("coins", 5));
        Expect(true, () => store.SetInt("coins", 6));
        // The text "6" replaces the number 6. The type is part of the value, so this counts as a
        // change.
        Expect(true, () => store.SetString("coins", "6"));
        Expect(false, () => store.Flush());
        Expect(false, () => store.DeleteKey("absent"));
        Expect(true, () => store.DeleteKey("coins"));
        Expect(true, () => store.SetString("lang", "en"));
        Expect(true, () => store.DeleteAll());
        Expect(false, () => store.GetInt("lang"));
    }

    [Fact]
    public void Writes_of_one_frame_are_coalesced_into_one_commit_and_idle_frames_commit_nothing()
    {
        var backend = new MemoryPrefsBackend([new("coins", PrefValue.FromInt(5)), new("lang", PrefValue.FromString("en"))]);
        var store = new PrefsStore(backend);

        store.SetInt("coins", 6);
        store.SetInt("coins", 7);
        store.SetString("lang", "zh");
        // Set and deleted before any flush, for a key the backend doesn't hold. The batch still
        // carries a Delete for it, which must be harmless when applied to an absent key.
        store.SetInt("music", 1);
        store.DeleteKey("music");
        store.Flush();
        store.Flush();
        store.SetInt("coins", 7);   // same value as held: nothing to write
        store.SetString("lang", "zh");
        store.Flush();

        IReadOnlyList<PrefChange> only = Assert.Single(backend.Commits);
        Assert.Equal(
            new[] { PrefChange.Set("coins", PrefValue.FromInt(7)), PrefChange.Set("lang", PrefValue.FromString("zh")), PrefChange.Delete("music") },
            only.OrderBy(c => c.Key));
        Assert.False(backend.Values.ContainsKey("music"));
    }

    [Fact]
    public void DeleteAll_is_committed_and_a_later_write_of_the_old_value_is_not_lost()
    {
        var backend = new MemoryPrefsBackend([new("coins", PrefValue.FromInt(5)), new("TotalCoins", PrefValue.FromInt(9))]);
        var store = new PrefsStore(backend);

        store.DeleteAll();
        Assert.False(store.HasKey("coins"));
        Assert.Equal(0, store.GetInt("TotalCoins"));
        // The backend still holds 5 for this key while the clear is pending. If the store skipped
        // this write as unchanged, the clear would later erase the value.
        store.SetInt("coins", 5);
        store.Flush();

        // The clear has to come first in the batch; placed after the write, it would remove the
        // new coins value as well.
        Assert.Equal(PrefChange.DeleteAll, backend.Commits[0][0]);
        Assert.Equal(new Dictionary<string, PrefValue> { ["coins"] = PrefValue.FromInt(5) }, backend.Values);
        Assert.Equal(5, new PrefsStore(backend).GetInt("coins"));
    }

    [Fact]
    public void Random_operations_keep_store_and_backend_equal_to_a_plain_dictionary()
    {
        // A fixed seed repeats the same sequence of operations, so a failing step can be
        // reproduced.
        var random = new Random(1234);
        var backend = new MemoryPrefsBackend();
        var store = new PrefsStore(backend);
        var model = new Dictionary<string, PrefValue>();
        string[] keys = ["a", "b", "c", "d", "e", "f"];

        for (int step = 0; step < 3000; step++)
        {
            string key = keys[random.Next(keys.Length)];
            // Of 100 draws, 40 set an int, 20 set a string, 15 delete a key, 3 clear everything
            // and 22 flush, on average. Clears are kept rare so that the store has time to fill up
            // between them.
            int op = random.Next(100);
            if (op < 40)
            {
                // Only three values, so rewriting the held value happens often. The strings are
                // "0" to "2" too, which exposes any mix-up between the types.
                int value = random.Next(3);
                store.SetInt(key, value);
                model[key] = PrefValue.FromInt(value);
            }
            else if (op < 60)
            {
                string value = random.Next(3).ToString();
                store.SetString(key, value);
                model[key] = PrefValue.FromString(value);
            }
            else if (op < 75)
            {
                store.DeleteKey(key);
                model.Remove(key);
            }
            else if (op < 78)
            {
                store.DeleteAll();
                model.Clear();
            }
            else
            {
                store.Flush();
                // The backend lags behind the model between flushes, so the two are comparable
                // only here. The store itself is compared after every step.
                Assert.Equal(model, backend.Values);
            }

            foreach (string k in keys)
            {
                bool has = model.TryGetValue(k, out PrefValue expected);
                Assert.Equal(has, store.HasKey(k));
                // The fallback -7 lies outside the written range of 0 to 2, so a default can't
                // pass for a stored value.
                Assert.Equal(has && expected.Kind == PrefKind.Int ? expected.IntValue : -7, store.GetInt(k, -7));
                Assert.Equal(has && expected.Kind == PrefKind.String ? expected.StringValue : "?", store.GetString(k, "?"));
            }
        }
    }

    [Fact]
    public void Failing_writes_are_kept_logged_once_and_written_when_the_backend_recovers()
    {
        var backend = new MemoryPrefsBackend { FailWrites = true };
        // With no wait between retries, each flush in the loop can try the backend again and fail
        // again, which is what the single warning is tested against.
        var store = new PrefsStore(backend) { RetryInterval = TimeSpan.Zero };

        store.SetInt("coins", 1);
        for (int frame = 0; frame < 100; frame++)
        {
            store.SetInt("frame", frame);
            store.Flush();
        }

        Assert.Equal(1, Logged.CountOf(LogLevel.Warning));
        Assert.True(Logged.ContainsPart("could not write to memory"));
        Assert.True(store.HasPendingChanges);
        Assert.True(store.IsWriteFailing);
        Assert.Empty(backend.Values);
        Assert.Equal(99, store.GetInt("frame"));

        backend.FailWrites = false;
        store.Flush();

        Assert.False(store.HasPendingChanges);
        Assert.Equal(new Dictionary<string, PrefValue> { ["coins"] = PrefValue.FromInt(1), ["frame"] = PrefValue.FromInt(99) }, backend.Values);
        // Recovery is reported, but not as a warning, so the count stays at 1.
        Assert.Equal(1, Logged.CountOf(LogLevel.Warning));
        Assert.True(Logged.ContainsPart("works again"));
    }

    [Fact]
    public void After_a_failure_flushes_wait_for_the_retry_interval_but_checkpoint_and_dispose_write_at_once()
    {
        var backend = new MemoryPrefsBackend { FailWrites = true };
        // An hour is far longer than the test runs, so the wait can't expire between the calls
        // below.
        var store = new PrefsStore(backend) { RetryInterval = TimeSpan.FromHours(1) };
        store.SetInt("coins", 1);
        store.Flush();
        // Counts are compared before and after the second flush: an unchanged number means the
        // backend wasn't asked at all.
        int attempts = backend.FailedCommitCount;
        store.Flush();
        Assert.Equal(attempts, backend.FailedCommitCount);

        backend.FailWrites = false;
        // The backend would accept the write now, yet nothing arrives, because a plain flush still
        // observes the wait after the failure.
        store.Flush();
        Assert.Empty(backend.Values);

        store.Checkpoint();
        Assert.Equal(1, backend.Values["coins"].IntValue);
        Assert.Equal(1, backend.CheckpointCount);

        store.SetInt("coins", 2);
        // Disposal writes the pending 2, runs a second checkpoint and disposes the backend, so the
        // store owns the backend it was given.
        store.Dispose();
        Assert.Equal(2, backend.Values["coins"].IntValue);
        Assert.Equal(2, backend.CheckpointCount);
        Assert.True(backend.IsDisposed);
    }

    [Fact]
    public void Reads_and_an_idle_flush_allocate_nothing()
    {
        var store = new PrefsStore(new MemoryPrefsBackend());
        store.SetInt("coins", 3);
        store.SetString("lang", "zh");
        // The keys are stored and committed before measuring, so the allocations of those real
        // changes are not counted.
        store.Flush();
        store.SetInt("coins", 3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        for (int frame = 0; frame < 1000; frame++)
        {
            sum += store.GetInt("coins") + store.GetString("lang").Length + (store.HasKey("music") ? 1 : 0);
            // Writing the held value leaves nothing pending, which keeps the following flush idle.
            store.SetInt("coins", 3);
            store.Flush();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each frame adds 3 for coins, 2 for the length of "zh" and 0 for the absent music key: 5
        // × 1000 = 5000.
        Assert.Equal(5000, sum);
    }

    [Fact]
    public void PlayerPrefs_forwards_to_the_current_store()
    {
        PrefsStore previous = PlayerPrefs.Store;
        try
        {
            // Assigning null must leave PlayerPrefs usable: the value written next can be read
            // back. The later HasKey check shows that it did not carry over to the newly assigned
            // store.
            PlayerPrefs.Store = null!;
            PlayerPrefs.SetInt("x", 1);
            Assert.Equal(1, PlayerPrefs.GetInt("x"));

            var backend = new MemoryPrefsBackend();
            PlayerPrefs.Store = new PrefsStore(backend);
            Assert.False(PlayerPrefs.HasKey("x"));
            PlayerPrefs.SetString("lang", "en");
            PlayerPrefs.SetInt("coins", 4);
            PlayerPrefs.DeleteKey("coins");
            Assert.Equal("en", PlayerPrefs.GetString("lang"));
            Assert.Equal(9, PlayerPrefs.GetInt("coins", 9));
            PlayerPrefs.Save();
            Assert.Equal("en", backend.Values["lang"].StringValue);

            PlayerPrefs.DeleteAll();
            PlayerPrefs.Save();
            Assert.Empty(backend.Values);
        }
        finally
        {
            // Restored even when an assertion fails; otherwise later users of PlayerPrefs would
            // work on this test's store.
            PlayerPrefs.Store = previous;
        }
    }
}
