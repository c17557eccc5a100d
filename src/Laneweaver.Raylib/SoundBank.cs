using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Laneweaver.Raylib;

/// <summary>A playing (or finished) voice of a clip; stale handles are ignored safely.</summary>
public readonly record struct SoundVoice(int Clip, int Slot, int Serial)
{
    /// <summary>No voice: what <see cref="SoundBank.Play"/> returns when silent.</summary>
    public static readonly SoundVoice None = new(-1, -1, 0);

    /// <summary>Whether this handle names a voice at all.</summary>
    public bool IsValid => Clip >= 0;
}

/// <summary>
/// Clips made from mono PCM, played with overlap, looped, paused all at once.
/// </summary>
/// <remarks>
/// Each clip keeps one in-memory 16-bit WAV image. One-shots play on a pool of up to
/// <c>voicesPerClip</c> raylib sounds sharing one buffer (the base sound plus aliases, made on first
/// use); when all are busy the oldest is restarted. Loops play through raylib music streams decoded
/// from the same WAV image, which repeat gaplessly — re-triggering a sound when it ends would leave a
/// gap of up to a frame at every turn. Loops need <see cref="Update"/> once a frame.
/// On a device that is not ready nothing native is ever loaded: clips only keep their length,
/// <see cref="Play"/> returns <see cref="SoundVoice.None"/>, and every other call does nothing.
/// Not thread-safe; use from the frame loop.
/// </remarks>
public sealed unsafe class SoundBank : IDisposable
{
    private const int WavHeaderBytes = 44;

    private readonly AudioDevice _device;
    private readonly int _voicesPerClip;
    private readonly List<ClipData?> _clips = new();
    private long _playCounter;
    private bool _paused;
    private bool _disposed;

    /// <param name="device">The output; may be silent.</param>
    /// <param name="voicesPerClip">How many one-shots (and loops) of one clip can sound at once, 1..32.</param>
    public SoundBank(AudioDevice device, int voicesPerClip = 8)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentOutOfRangeException.ThrowIfLessThan(voicesPerClip, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(voicesPerClip, 32);
        _device = device;
        _voicesPerClip = voicesPerClip;
    }

    private bool Live => !_disposed && _device.IsReady;

    /// <summary>Adds a clip from mono float samples (-1..1). Returns its id.</summary>
    public int LoadClip(ReadOnlySpan<float> samples, int sampleRate = 44100)
    {
        ValidateRate(sampleRate);
        if (!Live) return AddClip(new ClipData(samples.Length, sampleRate, null));
        var wav = AllocWav(samples.Length, sampleRate);
        var dst = (short*)(wav + WavHeaderBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            dst[i] = float.IsFinite(s) ? (short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f) : (short)0;
        }
        return AddClip(new ClipData(samples.Length, sampleRate, wav));
    }

    /// <summary>Adds a clip from mono 16-bit samples. Returns its id.</summary>
    public int LoadClip(ReadOnlySpan<short> samples, int sampleRate = 44100)
    {
        ValidateRate(sampleRate);
        if (!Live) return AddClip(new ClipData(samples.Length, sampleRate, null));
        var wav = AllocWav(samples.Length, sampleRate);
        samples.CopyTo(new Span<short>(wav + WavHeaderBytes, samples.Length));
        return AddClip(new ClipData(samples.Length, sampleRate, wav));
    }

    /// <summary>Length of the clip in seconds (known even when silent).</summary>
    public float ClipLength(int clip) => Clip(clip).Length;

    /// <summary>
    /// Starts the clip on a free voice (a busy clip's oldest one-shot is restarted when none is free).
    /// A loop repeats until stopped. While the bank is paused the voice starts when it resumes.
    /// </summary>
    public SoundVoice Play(int clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        var c = Clip(clip);
        if (!Live || c.Wav == null || c.Frames == 0) return SoundVoice.None;
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        pitch = float.IsFinite(pitch) && pitch > 0f ? pitch : 1f;
        return loop ? PlayLoop(clip, c, volume, pitch) : PlayOnce(clip, c, volume, pitch);
    }

    /// <summary>Whether the voice is still sounding (a voice held by <see cref="Paused"/> counts).</summary>
    public bool IsPlaying(SoundVoice voice)
    {
        if (!TryVoice(voice, out var c)) return false;
        int slot = voice.Slot;
        if (c.Pending[slot] || c.PausedByBank[slot]) return true;
        if (slot < _voicesPerClip) return Raylib_cs.Raylib.IsSoundPlaying(c.Sounds[slot]);
        return c.LoopActive[slot - _voicesPerClip];
    }

    /// <summary>Whether any voice of the clip is sounding.</summary>
    public bool IsClipPlaying(int clip)
    {
        var c = Clip(clip);
        if (c.Serial == null) return false;
        for (int s = 0; s < c.Serial.Length; s++)
            if (IsPlaying(new SoundVoice(clip, s, c.Serial[s]))) return true;
        return false;
    }

    /// <summary>Stops one voice.</summary>
    public void Stop(SoundVoice voice)
    {
        if (TryVoice(voice, out var c)) StopSlot(c, voice.Slot);
    }

    /// <summary>Stops every voice of the clip.</summary>
    public void StopClip(int clip)
    {
        var c = Clip(clip);
        if (!Live || c.Serial == null) return;
        for (int s = 0; s < c.Serial.Length; s++) StopSlot(c, s);
    }

    /// <summary>Stops everything.</summary>
    public void StopAll()
    {
        for (int i = 0; i < _clips.Count; i++)
            if (_clips[i] != null) StopClip(i);
    }

    /// <summary>Changes a playing voice's volume (0..1).</summary>
    public void SetVolume(SoundVoice voice, float volume)
    {
        if (!TryVoice(voice, out var c) || !float.IsFinite(volume)) return;
        volume = Math.Clamp(volume, 0f, 1f);
        int slot = voice.Slot;
        if (slot < _voicesPerClip) Raylib_cs.Raylib.SetSoundVolume(c.Sounds[slot], volume);
        else Raylib_cs.Raylib.SetMusicVolume(c.Loops![slot - _voicesPerClip], volume);
    }

    /// <summary>
    /// The listener pause: holds every sounding voice where it is, and resumes them all when cleared.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            if (!Live) return;
            for (int i = 0; i < _clips.Count; i++)
            {
                var c = _clips[i];
                if (c?.Serial == null) continue;
                for (int s = 0; s < c.Serial.Length; s++)
                {
                    if (value) PauseSlot(c, s);
                    else ResumeSlot(c, s);
                }
            }
        }
    }

    /// <summary>Feeds the loop streams; call once a frame.</summary>
    public void Update()
    {
        if (!Live || _paused) return;
        for (int i = 0; i < _clips.Count; i++)
        {
            var c = _clips[i];
            if (c?.Loops == null) continue;
            for (int l = 0; l < c.Loops.Length; l++)
                if (c.LoopActive[l]) Raylib_cs.Raylib.UpdateMusicStream(c.Loops[l]);
        }
    }

    /// <summary>Stops and frees one clip; its id is not reused.</summary>
    public void Unload(int clip)
    {
        var c = Clip(clip);
        Free(c);
        _clips[clip] = null;
    }

    /// <summary>Frees every clip. Do this before the device is closed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        for (int i = 0; i < _clips.Count; i++)
        {
            var c = _clips[i];
            if (c != null) Free(c);
            _clips[i] = null;
        }
        _disposed = true;
    }

    private SoundVoice PlayOnce(int clip, ClipData c, float volume, float pitch)
    {
        EnsureSlots(c);
        // A free voice, else the one that started longest ago.
        int chosen = -1;
        long oldest = long.MaxValue;
        for (int s = 0; s < _voicesPerClip; s++)
        {
            bool busy = c.Pending[s] || c.PausedByBank[s] || (c.Loaded[s] && Raylib_cs.Raylib.IsSoundPlaying(c.Sounds[s]));
            if (!busy) { chosen = s; break; }
            if (c.StartedAt[s] < oldest) { oldest = c.StartedAt[s]; chosen = s; }
        }
        if (!c.Loaded[chosen] && !LoadVoice(c, chosen)) return SoundVoice.None;
        var sound = c.Sounds[chosen];
        StopSlot(c, chosen);
        Raylib_cs.Raylib.SetSoundVolume(sound, volume);
        Raylib_cs.Raylib.SetSoundPitch(sound, pitch);
        return Start(clip, c, chosen);
    }

    private SoundVoice PlayLoop(int clip, ClipData c, float volume, float pitch)
    {
        EnsureSlots(c);
        int chosen = -1;
        long oldest = long.MaxValue;
        for (int l = 0; l < _voicesPerClip; l++)
        {
            if (!c.LoopActive[l]) { chosen = l; break; }
            if (c.StartedAt[_voicesPerClip + l] < oldest) { oldest = c.StartedAt[_voicesPerClip + l]; chosen = l; }
        }
        c.Loops ??= new Music[_voicesPerClip];
        if (c.Loops[chosen].CtxData == null)
        {
            Music music;
            fixed (byte* type = ".wav"u8)
                music = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)type, c.Wav, c.WavBytes);
            if (!Raylib_cs.Raylib.IsMusicValid(music))
            {
                BackendLog.Write("audio: could not open a loop stream for a clip");
                return SoundVoice.None;
            }
            music.Looping = true;
            c.Loops[chosen] = music;
        }
        int slot = _voicesPerClip + chosen;
        StopSlot(c, slot);
        Raylib_cs.Raylib.SetMusicVolume(c.Loops[chosen], volume);
        Raylib_cs.Raylib.SetMusicPitch(c.Loops[chosen], pitch);
        return Start(clip, c, slot);
    }

    private SoundVoice Start(int clip, ClipData c, int slot)
    {
        c.Serial![slot]++;
        c.StartedAt[slot] = ++_playCounter;
        if (_paused) c.Pending[slot] = true;
        else StartNative(c, slot);
        return new SoundVoice(clip, slot, c.Serial[slot]);
    }

    private void StartNative(ClipData c, int slot)
    {
        if (slot < _voicesPerClip)
        {
            Raylib_cs.Raylib.PlaySound(c.Sounds[slot]);
        }
        else
        {
            int l = slot - _voicesPerClip;
            Raylib_cs.Raylib.PlayMusicStream(c.Loops![l]);
            c.LoopActive[l] = true;
        }
    }

    private void StopSlot(ClipData c, int slot)
    {
        if (c.Serial == null) return;
        c.Pending[slot] = false;
        c.PausedByBank[slot] = false;
        if (slot < _voicesPerClip)
        {
            if (c.Loaded[slot]) Raylib_cs.Raylib.StopSound(c.Sounds[slot]);
        }
        else
        {
            int l = slot - _voicesPerClip;
            if (c.LoopActive[l]) Raylib_cs.Raylib.StopMusicStream(c.Loops![l]);
            c.LoopActive[l] = false;
        }
    }

    private void PauseSlot(ClipData c, int slot)
    {
        if (c.Pending[slot]) return;
        if (slot < _voicesPerClip)
        {
            if (!c.Loaded[slot] || !Raylib_cs.Raylib.IsSoundPlaying(c.Sounds[slot])) return;
            Raylib_cs.Raylib.PauseSound(c.Sounds[slot]);
        }
        else
        {
            int l = slot - _voicesPerClip;
            if (!c.LoopActive[l]) return;
            Raylib_cs.Raylib.PauseMusicStream(c.Loops![l]);
        }
        c.PausedByBank[slot] = true;
    }

    private void ResumeSlot(ClipData c, int slot)
    {
        if (c.Pending[slot])
        {
            c.Pending[slot] = false;
            StartNative(c, slot);
            return;
        }
        if (!c.PausedByBank[slot]) return;
        c.PausedByBank[slot] = false;
        if (slot < _voicesPerClip) Raylib_cs.Raylib.ResumeSound(c.Sounds[slot]);
        else Raylib_cs.Raylib.ResumeMusicStream(c.Loops![slot - _voicesPerClip]);
    }

    private void EnsureSlots(ClipData c)
    {
        if (c.Serial != null) return;
        int slots = 2 * _voicesPerClip;
        c.Serial = new int[slots];
        c.StartedAt = new long[slots];
        c.Pending = new bool[slots];
        c.PausedByBank = new bool[slots];
        c.Loaded = new bool[_voicesPerClip];
        c.Sounds = new Sound[_voicesPerClip];
        c.LoopActive = new bool[_voicesPerClip];
    }

    // Slot 0 owns the sample buffer; the others are aliases of it.
    private static bool LoadVoice(ClipData c, int slot)
    {
        if (!c.Loaded[0])
        {
            var wave = new Wave
            {
                SampleCount = (uint)c.Frames,
                SampleRate = (uint)c.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = c.Wav + WavHeaderBytes,
            };
            var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            if (!Raylib_cs.Raylib.IsSoundValid(sound))
            {
                BackendLog.Write("audio: could not load a clip");
                return false;
            }
            c.Sounds[0] = sound;
            c.Loaded[0] = true;
        }
        if (slot != 0)
        {
            c.Sounds[slot] = Raylib_cs.Raylib.LoadSoundAlias(c.Sounds[0]);
            c.Loaded[slot] = c.Sounds[slot].Stream.Buffer != IntPtr.Zero;
            if (!c.Loaded[slot]) BackendLog.Write("audio: could not make another voice for a clip");
        }
        return c.Loaded[slot];
    }

    private void Free(ClipData c)
    {
        if (c.Wav == null) return;
        // After the device is closed raylib's buffers are gone with it; only our memory is left.
        if (Live && c.Serial != null)
        {
            for (int s = 0; s < c.Serial.Length; s++) StopSlot(c, s);
            for (int s = _voicesPerClip - 1; s >= 1; s--)
                if (c.Loaded[s]) Raylib_cs.Raylib.UnloadSoundAlias(c.Sounds[s]);
            if (c.Loaded[0]) Raylib_cs.Raylib.UnloadSound(c.Sounds[0]);
            if (c.Loops != null)
                foreach (var m in c.Loops)
                    if (m.CtxData != null) Raylib_cs.Raylib.UnloadMusicStream(m);
        }
        // Music streams read the WAV image in place, so it goes last.
        NativeMemory.Free(c.Wav);
        c.Wav = null;
        c.Serial = null;
    }

    private bool TryVoice(SoundVoice voice, out ClipData c)
    {
        c = null!;
        if (!Live || voice.Clip < 0 || voice.Clip >= _clips.Count) return false;
        var found = _clips[voice.Clip];
        if (found?.Serial == null || voice.Slot < 0 || voice.Slot >= found.Serial.Length) return false;
        if (found.Serial[voice.Slot] != voice.Serial) return false;
        c = found;
        return true;
    }

    private ClipData Clip(int clip)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (clip < 0 || clip >= _clips.Count || _clips[clip] == null)
            throw new ArgumentOutOfRangeException(nameof(clip), clip, "no such clip");
        return _clips[clip]!;
    }

    private int AddClip(ClipData c)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _clips.Add(c);
        return _clips.Count - 1;
    }

    private static void ValidateRate(int sampleRate)
    {
        if (sampleRate < 8000 || sampleRate > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 8000..192000 Hz");
    }

    private static byte* AllocWav(int frames, int rate)
    {
        int dataBytes = checked(frames * 2);
        var p = (byte*)NativeMemory.Alloc((nuint)(WavHeaderBytes + dataBytes));
        var h = new Span<byte>(p, WavHeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        return p;
    }

    private sealed class ClipData(int frames, int sampleRate, byte* wav)
    {
        public readonly int Frames = frames;
        public readonly int SampleRate = sampleRate;
        public readonly float Length = (float)frames / sampleRate;
        public readonly int WavBytes = WavHeaderBytes + frames * 2;
        public byte* Wav = wav;

        // Slots 0..V-1 are one-shot sounds, V..2V-1 loop streams; made on first play.
        public int[]? Serial;
        public long[] StartedAt = [];
        public bool[] Pending = [];
        public bool[] PausedByBank = [];
        public bool[] Loaded = [];
        public Sound[] Sounds = [];
        public Music[]? Loops;
        public bool[] LoopActive = [];
    }
}
