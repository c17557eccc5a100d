namespace Laneweaver.Raylib;

/// <summary>
/// The sound output. When the machine has no usable device, one line is logged and the object stays
/// silent: <see cref="IsReady"/> is false and everything that would touch the device is skipped
/// (raylib's sound loading touches device state that was never created in that case).
/// </summary>
public sealed class AudioDevice : IDisposable
{
    private float _masterVolume = 1f;
    private bool _closed;

    private AudioDevice(bool ready) => IsReady = ready;

    /// <summary>Opens the default device. Never throws; check <see cref="IsReady"/>.</summary>
    public static AudioDevice Open()
    {
        Raylib_cs.Raylib.InitAudioDevice();
        bool ready = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (!ready) BackendLog.Write("audio: no sound device available, playing silently");
        return new AudioDevice(ready);
    }

    /// <summary>A device that is never opened (headless runs, tests, or sound turned off).</summary>
    public static AudioDevice Silent() => new(false);

    /// <summary>Whether sounds can actually be loaded and heard.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Volume of everything, 0..1. Kept even when silent so the value reads back.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _masterVolume;
            if (IsReady) Raylib_cs.Raylib.SetMasterVolume(_masterVolume);
        }
    }

    /// <summary>Closes the device. Unload every <see cref="SoundBank"/> on it first.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        if (IsReady) Raylib_cs.Raylib.CloseAudioDevice();
        IsReady = false;
    }
}
