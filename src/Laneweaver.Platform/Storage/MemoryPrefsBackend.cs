namespace Laneweaver.Platform.Storage;

/// <summary>A backend that lives in memory, for tests; it records what it was asked to do.</summary>
public sealed class MemoryPrefsBackend : IPrefsBackend
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly List<PrefChange[]> _commits = [];

    public MemoryPrefsBackend()
    {
    }

    /// <summary>Starts with the given values, as if a previous process had stored them.</summary>
    public MemoryPrefsBackend(IEnumerable<KeyValuePair<string, PrefValue>> initial)
    {
        foreach (KeyValuePair<string, PrefValue> pair in initial)
        {
            _values[pair.Key] = pair.Value;
        }
    }

    public string Description => "memory";

    /// <summary>When true, <see cref="Commit"/> throws <see cref="IOException"/> as a full disk would, and changes nothing.</summary>
    public bool FailWrites { get; set; }

    /// <summary>The values as committed so far.</summary>
    public IReadOnlyDictionary<string, PrefValue> Values => _values;

    /// <summary>Every successful commit, oldest first, each a copy of the batch it received.</summary>
    public IReadOnlyList<IReadOnlyList<PrefChange>> Commits => _commits;

    public int FailedCommitCount { get; private set; }

    public int CheckpointCount { get; private set; }

    public bool IsDisposed { get; private set; }

    public IReadOnlyDictionary<string, PrefValue> LoadAll() => new Dictionary<string, PrefValue>(_values, StringComparer.Ordinal);

    public void Commit(IReadOnlyList<PrefChange> changes)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (FailWrites)
        {
            FailedCommitCount++;
            throw new IOException("No space left on device (simulated)");
        }

        var copy = new PrefChange[changes.Count];
        for (int i = 0; i < copy.Length; i++)
        {
            PrefChange change = changes[i];
            copy[i] = change;
            switch (change.Kind)
            {
                case PrefChangeKind.Set:
                    _values[change.Key] = change.Value;
                    break;
                case PrefChangeKind.Delete:
                    _values.Remove(change.Key);
                    break;
                default:
                    _values.Clear();
                    break;
            }
        }

        _commits.Add(copy);
    }

    public void Checkpoint()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        CheckpointCount++;
    }

    public void Dispose() => IsDisposed = true;
}
