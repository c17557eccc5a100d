namespace Laneweaver.Platform.Storage;

/// <summary>
/// Where a <see cref="PrefsStore"/> keeps its values between processes. The store reads everything
/// once, then only writes: batches of changes, each applied atomically or not at all.
/// </summary>
public interface IPrefsBackend : IDisposable
{
    /// <summary>Every value held when the backend was opened.</summary>
    IReadOnlyDictionary<string, PrefValue> LoadAll();

    /// <summary>
    /// Applies the changes in order, in one transaction. Throws when they could not be written; in that
    /// case none of them took effect and the caller may hand the same changes in again later.
    /// </summary>
    void Commit(IReadOnlyList<PrefChange> changes);

    /// <summary>Makes every committed change durable against a power cut.</summary>
    void Checkpoint();

    /// <summary>Where the values live, for log lines.</summary>
    string Description { get; }
}
