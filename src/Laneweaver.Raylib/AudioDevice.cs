using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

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

    /// <summary>
    /// Opens the default device. Never throws; check <see cref="IsReady"/>. Without a device the only
    /// output is one log line: ALSA's own error printing is muted while the device is probed, and
    /// raylib's log is held to errors during the call, then set to <paramref name="rayLogLevel"/>.
    /// </summary>
    public static AudioDevice Open(TraceLogLevel rayLogLevel = TraceLogLevel.Warning)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        bool muted = AlsaErrors.Mute();
        Raylib_cs.Raylib.InitAudioDevice();
        bool ready = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (muted) AlsaErrors.Restore();
        Raylib_cs.Raylib.SetTraceLogLevel(rayLogLevel);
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

/// <summary>
/// Probing ALSA on a machine without a sound card prints dozens of lines to standard error; its
/// error handler can be swapped for one that drops them.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static delegate* unmanaged<IntPtr, int> _setHandler;
    private static bool _looked;

    public static bool Mute()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!_looked)
        {
            _looked = true;
            if (NativeLibrary.TryLoad("libasound.so.2", out var lib)
                && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn))
                _setHandler = (delegate* unmanaged<IntPtr, int>)fn;
        }
        if (_setHandler == null) return false;
        _setHandler((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&Drop);
        return true;
    }

    public static void Restore()
    {
        if (_setHandler != null) _setHandler(IntPtr.Zero);
    }

    // The real handler is variadic; ignoring the trailing arguments is safe for the caller.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
