using System.Diagnostics;
using Laneweaver.Platform.Logging;

namespace Laneweaver.Platform.Storage;

/// <summary>
/// The game's persistent key-value store: an in-memory cache over a backend. Reads and writes touch
/// only memory; <see cref="Flush"/> (end of every frame) hands the changes made since the last flush
/// to the backend as one batch. When the backend cannot write, the changes stay pending and are
/// retried on later flushes, so nothing is lost while the process lives.
/// </summary>
public sealed class PrefsStore : IDisposable
{
    private readonly object _gate = new();
    private readonly IPrefsBackend _backend;
    private readonly Dictionary<string, PrefValue> _values;

    // Changes not yet committed, one per key (later writes replace earlier ones), applied after an
    // erase-all when _pendingDeleteAll is set.
    private readonly Dictionary<string, PrefChange> _pending = new(StringComparer.Ordinal);
    private readonly List<PrefChange> _batch = [];
    private bool _pendingDeleteAll;
    private bool _dirty;

    private bool _failing;
    private long _retryAt;
    private bool _checkpointWarned;
    private bool _disposed;
    private long _commits;
    private long _changes;

    public PrefsStore(IPrefsBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
        _values = new Dictionary<string, PrefValue>(backend.LoadAll(), StringComparer.Ordinal);
    }

    /// <summary>The store in <c>prefs.db</c> of the given data folder.</summary>
    public static PrefsStore Open(string dataFolder) => new(new SqlitePrefsBackend(dataFolder));

    /// <summary>A store that forgets everything with the process.</summary>
    public static PrefsStore CreateInMemory() => new(new MemoryPrefsBackend());

    public IPrefsBackend Backend => _backend;

    /// <summary>
    /// After a failed write, flushes wait this long before trying again (checkpoints and disposal try at
    /// once). Default one second.
    /// </summary>
    public TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>True while there are changes the backend has not accepted yet.</summary>
    public bool HasPendingChanges
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    /// <summary>Batches the backend has accepted since the store was opened (the benchmark reads it around frames).</summary>
    public long CommitCount => Volatile.Read(ref _commits);

    /// <summary>
    /// Counts the changes of held values (writes of another value, keys erased, erase-alls): while it
    /// stands, every value read before still holds. Read without the lock, so a check every frame is cheap.
    /// </summary>
    public long ChangeCount => Volatile.Read(ref _changes);

    /// <summary>True when the last attempt to write failed.</summary>
    public bool IsWriteFailing
    {
        get
        {
            lock (_gate)
            {
                return _failing;
            }
        }
    }

    /// <summary>Number of keys held.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _values.Count;
            }
        }
    }

    /// <summary>A copy of every key with its value, ordered by key (ordinal).</summary>
    public KeyValuePair<string, PrefValue>[] Snapshot()
    {
        lock (_gate)
        {
            var result = new KeyValuePair<string, PrefValue>[_values.Count];
            int i = 0;
            foreach (KeyValuePair<string, PrefValue> pair in _values)
            {
                result[i++] = pair;
            }

            Array.Sort(result, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            return result;
        }
    }

    /// <summary>The integer under <paramref name="key"/>; the default when absent or a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out PrefValue value) && value.Kind == PrefKind.Int ? value.IntValue : defaultValue;
        }
    }

    /// <summary>The string under <paramref name="key"/>; the default when absent or an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out PrefValue value) && value.Kind == PrefKind.String ? value.StringValue : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value) => Set(key, PrefValue.FromInt(value));

    /// <summary>Stores a string; null is stored as "".</summary>
    public void SetString(string key, string value) => Set(key, PrefValue.FromString(value ?? string.Empty));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.Remove(key))
            {
                return;
            }

            if (_pendingDeleteAll)
            {
                // The pending erase already removes it from the backend; drop the write made after it.
                _pending.Remove(key);
            }
            else
            {
                _pending[key] = PrefChange.Delete(key);
            }

            _dirty = true;
            Volatile.Write(ref _changes, _changes + 1);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _pending.Clear();
            _pendingDeleteAll = true;
            _dirty = true;
            Volatile.Write(ref _changes, _changes + 1);
        }
    }

    /// <summary>
    /// Commits the changes made since the last successful flush in one batch. Does nothing (and
    /// allocates nothing) when nothing changed, or while a failed write waits for
    /// <see cref="RetryInterval"/>.
    /// </summary>
    public void Flush()
    {
        // Called every frame, and most frames write nothing: a look at the flag spares taking the lock
        // (a write on another thread at this moment is committed by the next flush).
        if (!Volatile.Read(ref _dirty))
        {
            return;
        }

        lock (_gate)
        {
            if (!_dirty || _disposed)
            {
                return;
            }

            if (_failing && Stopwatch.GetTimestamp() < _retryAt)
            {
                return;
            }

            CommitPending();
        }
    }

    /// <summary>Flushes, then makes the backend durable against a power cut (scene loads, exit).</summary>
    public void Checkpoint()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            CheckpointLocked();
        }
    }

    /// <summary>Flushes, checkpoints and closes the backend. Later writes stay in memory only.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            CheckpointLocked();
            if (_dirty)
            {
                Log.Warning($"prefs store: {_pending.Count + (_pendingDeleteAll ? 1 : 0)} change(s) could not be written to {_backend.Description} before closing");
            }

            _disposed = true;
            try
            {
                _backend.Dispose();
            }
            catch (Exception ex)
            {
                Log.Warning($"prefs store: closing {_backend.Description} failed: {ex.Message}");
            }
        }
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out PrefValue current) && current.Equals(value))
            {
                // Same as what is held; the cache is exactly backend plus pending, so nothing to write.
                return;
            }

            _values[key] = value;
            _pending[key] = PrefChange.Set(key, value);
            _dirty = true;
            Volatile.Write(ref _changes, _changes + 1);
        }
    }

    private void CheckpointLocked()
    {
        if (_dirty)
        {
            CommitPending();
        }

        try
        {
            _backend.Checkpoint();
        }
        catch (Exception ex)
        {
            if (!_checkpointWarned)
            {
                _checkpointWarned = true;
                Log.Warning($"prefs store: checkpoint of {_backend.Description} failed: {ex.Message}");
            }
        }
    }

    private void CommitPending()
    {
        _batch.Clear();
        if (_pendingDeleteAll)
        {
            _batch.Add(PrefChange.DeleteAll);
        }

        foreach (KeyValuePair<string, PrefChange> pair in _pending)
        {
            _batch.Add(pair.Value);
        }

        try
        {
            _backend.Commit(_batch);
        }
        catch (Exception ex)
        {
            _retryAt = Stopwatch.GetTimestamp() + (long)(RetryInterval.TotalSeconds * Stopwatch.Frequency);
            if (!_failing)
            {
                _failing = true;
                Log.Warning($"prefs store: could not write to {_backend.Description} ({ex.Message}); changes are kept in memory and retried");
            }

            return;
        }
        finally
        {
            _batch.Clear();
        }

        _pending.Clear();
        _pendingDeleteAll = false;
        _dirty = false;
        _commits++;
        if (_failing)
        {
            _failing = false;
            Log.Info($"prefs store: writing to {_backend.Description} works again");
        }
    }
}
