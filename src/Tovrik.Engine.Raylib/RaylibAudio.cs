using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tovrik.Engine.Raylib;

/// <summary>A playing voice; stale handles (of a voice that has ended) are simply not playing.</summary>
public readonly record struct VoiceHandle(int Slot, int Generation)
{
    public static readonly VoiceHandle None = new(-1, 0);

    public bool IsNone => Slot < 0;
}

/// <summary>
/// raylib audio: the device and a fixed set of voices. Each voice streams its clip (held once per
/// clip as 16-bit PCM in native memory) through its own music stream, so that many voices sound at
/// once, a loop has no gap at its end, playback can start at any time and the position and
/// is-playing state come from the stream itself. Without an audio device everything is accepted
/// and nothing plays.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    /// <summary>Voices unless asked otherwise.</summary>
    public const int DefaultMaxVoices = 32;

    /// <summary>Frames a clip stays encoded after its last voice ended, so that repeated effects are not re-encoded.</summary>
    public const int IdleFrames = 600;

    /// <summary>Seconds of a clip encoded before its first voice starts; the rest is encoded on a worker thread while it plays.</summary>
    public const float LeadSeconds = 1f;

    private sealed class ClipData
    {
        public byte* Wav;       // read by raylib while a stream of the clip plays
        public int WavLength;
        public int Frequency;
        public int Voices;
        public long LastUsed;   // frame of the last voice
        public long Frames;
        public long Filled;     // frames written so far (the worker moves it on)
        public Task? Fill;      // writes the frames after the lead
        public CancellationTokenSource? Cancel;

        public bool IsFilled => Volatile.Read(ref Filled) >= Frames;

        /// <summary>Makes sure the frames up to <paramref name="frame"/> are written, waiting for the worker while it is behind.</summary>
        public void EnsureFilled(long frame)
        {
            long needed = Math.Min(frame, Frames);
            while (Volatile.Read(ref Filled) < needed && Fill is { } fill && !fill.Wait(1))
            {
            }
        }
    }

    private struct Voice
    {
        public int Generation;
        public AudioClip? Clip;
        public int Priority;
        public long Started;
        public Music Music;
    }

    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioClip> _released = [];
    private readonly Voice[] _voices;
    private long _plays;
    private long _frame;
    private bool _disposed;

    private RaylibAudio(bool available, int maxVoices)
    {
        IsAvailable = available;
        _voices = new Voice[maxVoices];
    }

    /// <summary>Voices that can sound at once.</summary>
    public int MaxVoices => _voices.Length;

    /// <summary>True when a playback device was opened.</summary>
    public bool IsAvailable { get; }

    /// <summary>Voices in use (sounding, or ended and not yet collected by <see cref="Update"/>).</summary>
    public int VoiceCount
    {
        get
        {
            int n = 0;
            foreach (ref readonly var v in _voices.AsSpan())
                if (v.Clip is not null)
                    n++;
            return n;
        }
    }

    /// <summary>Clips held in native memory (playing, or played within the last <see cref="IdleFrames"/> frames).</summary>
    public int ClipCount => _clips.Count;

    /// <summary>Opens the default playback device; without one, writes a single line to <paramref name="log"/>.</summary>
    public static RaylibAudio Open(Action<string> log, int maxVoices = DefaultMaxVoices)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVoices, 1);
        RaylibLog.EnsureInstalled();
        AlsaQuiet.Install();
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady())
            return new RaylibAudio(true, maxVoices);
        log("[RaylibAudio] no audio device: the game runs without sound");
        return new RaylibAudio(false, maxVoices);
    }

    /// <summary>
    /// Starts <paramref name="clip"/> at <paramref name="startTime"/> seconds. When every voice is busy
    /// the one of lowest priority (highest number, then oldest) gives way, unless it outranks this one.
    /// <see cref="VoiceHandle.None"/> when silent, empty or outranked.
    /// </summary>
    public VoiceHandle Play(AudioClip clip, float volume, bool loop, float startTime = 0f, int priority = 128)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAvailable || _disposed || clip.IsUnloaded || clip.FrameCount == 0)
            return VoiceHandle.None;
        int slot = FreeSlot(priority);
        if (slot < 0)
            return VoiceHandle.None;
        var data = GetClip(clip);
        var music = RL.LoadMusicStreamFromMemory((sbyte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference(".wav\0"u8)), data.Wav, data.WavLength);
        if (!RL.IsMusicValid(music))
            return VoiceHandle.None;
        music.Looping = loop;
        RL.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
        RL.PlayMusicStream(music);
        if (startTime > 0f && startTime < clip.Length)
        {
            data.EnsureFilled(LeadFrames(data, startTime));
            RL.SeekMusicStream(music, startTime);
        }
        // Fill the stream now so that the first frame is not silent.
        RL.UpdateMusicStream(music);

        ref var voice = ref _voices[slot];
        voice.Music = music;
        voice.Clip = clip;
        voice.Priority = priority;
        voice.Started = ++_plays;
        voice.Generation++;
        data.Voices++;
        data.LastUsed = _frame;
        return new VoiceHandle(slot, voice.Generation);
    }

    /// <summary>Whether the voice is still sounding, as its stream reports it.</summary>
    public bool IsPlaying(VoiceHandle handle) => TryGet(handle, out int slot) && RL.IsMusicStreamPlaying(_voices[slot].Music);

    /// <summary>Seconds played into the clip (0 for a voice that has ended).</summary>
    public float GetTime(VoiceHandle handle) => TryGet(handle, out int slot) ? RL.GetMusicTimePlayed(_voices[slot].Music) : 0f;

    public void SetVolume(VoiceHandle handle, float volume)
    {
        if (TryGet(handle, out int slot))
            RL.SetMusicVolume(_voices[slot].Music, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Turning the loop off lets the clip play to its end.</summary>
    public void SetLoop(VoiceHandle handle, bool loop)
    {
        if (TryGet(handle, out int slot))
            _voices[slot].Music.Looping = loop;
    }

    public void Stop(VoiceHandle handle)
    {
        if (TryGet(handle, out int slot))
            Free(slot);
    }

    /// <summary>Once per frame: feeds the streams, collects ended voices, drops released clips.</summary>
    public void Update()
    {
        if (!IsAvailable || _disposed)
            return;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Clip is null)
                continue;
            if (v.Clip.IsUnloaded)
                Free(i);
            else
            {
                // raylib reads ahead of what is heard, by less than the lead.
                if (_clips.TryGetValue(v.Clip, out var playing) && !playing.IsFilled)
                    playing.EnsureFilled(LeadFrames(playing, RL.GetMusicTimePlayed(v.Music)));
                RL.UpdateMusicStream(v.Music);
                if (!RL.IsMusicStreamPlaying(v.Music))
                    Free(i);
            }
        }
        _frame++;
        foreach (var (clip, data) in _clips)
        {
            if (data.Voices > 0)
                data.LastUsed = _frame;
            else if (clip.IsUnloaded || _frame - data.LastUsed > IdleFrames)
                _released.Add(clip);
        }
        if (_released.Count > 0)
        {
            foreach (var clip in _released)
            {
                ReleaseClip(_clips[clip]);
                _clips.Remove(clip);
            }
            _released.Clear();
        }
    }

    private int FreeSlot(int priority)
    {
        int victim = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref readonly var v = ref _voices[i];
            if (v.Clip is null)
                return i;
            if (victim < 0 || v.Priority > _voices[victim].Priority
                || (v.Priority == _voices[victim].Priority && v.Started < _voices[victim].Started))
                victim = i;
        }
        if (_voices[victim].Priority < priority)
            return -1;
        Free(victim);
        return victim;
    }

    private bool TryGet(VoiceHandle handle, out int slot)
    {
        slot = handle.Slot;
        return IsAvailable && !_disposed && (uint)slot < (uint)_voices.Length
            && _voices[slot].Clip is not null && _voices[slot].Generation == handle.Generation;
    }

    private void Free(int slot)
    {
        ref var v = ref _voices[slot];
        RL.StopMusicStream(v.Music);
        RL.UnloadMusicStream(v.Music);
        if (v.Clip is not null && _clips.TryGetValue(v.Clip, out var data))
            data.Voices--;
        v.Clip = null;
        v.Music = default;
    }

    /// <summary>The 16-bit samples voices of <paramref name="clip"/> read, once all are written; null when the clip is not held.</summary>
    internal short[]? EncodedSamples(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var data))
            return null;
        data.Fill?.Wait();
        return new ReadOnlySpan<short>(data.Wav + 44, (data.WavLength - 44) / 2).ToArray();
    }

    private static long LeadFrames(ClipData data, float seconds) => (long)((seconds + LeadSeconds) * data.Frequency);

    private ClipData GetClip(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var data))
            return data;
        data = Encode(clip);
        _clips.Add(clip, data);
        return data;
    }

    /// <summary>
    /// The clip as a 16-bit WAV in native memory: its first <see cref="LeadSeconds"/> now, the rest
    /// (a long clip decoded from its stream as it goes) on a worker thread; until then the rest reads
    /// as silence, and the voices of the clip wait for the worker before raylib could get there.
    /// </summary>
    private static ClipData Encode(AudioClip clip)
    {
        int channels = clip.Channels;
        long frames = clip.FrameCount;
        int dataBytes = checked((int)(frames * channels * 2));
        int length = 44 + dataBytes;
        byte* wav = (byte*)NativeMemory.AllocZeroed((nuint)length);
        var span = new Span<byte>(wav, 44);
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.Frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);

        var data = new ClipData { Wav = wav, WavLength = length, Frequency = clip.Frequency, Frames = frames };
        var reader = clip.OpenReader();
        WritePcm(data, reader, Math.Min(frames, LeadFrames(data, 0)), CancellationToken.None);
        if (data.IsFilled)
        {
            reader.Dispose();
            return data;
        }
        var cancel = new CancellationTokenSource();
        data.Cancel = cancel;
        data.Fill = Task.Run(() =>
        {
            using (reader)
                WritePcm(data, reader, frames, cancel.Token);
        });
        return data;
    }

    private const int EncodeChunkFrames = 4096;

    /// <summary>Decodes and writes frames up to <paramref name="until"/>, a chunk at a time, moving <see cref="ClipData.Filled"/> on.</summary>
    private static void WritePcm(ClipData data, AudioClipReader reader, long until, CancellationToken cancel)
    {
        int channels = reader.Channels;
        var chunk = new float[EncodeChunkFrames * channels];
        long at = data.Filled;
        while (at < until && !cancel.IsCancellationRequested)
        {
            int want = (int)Math.Min(EncodeChunkFrames, until - at) * channels;
            int read = reader.Read(chunk.AsSpan(0, want));
            if (read == 0)
                break;
            var pcm = new Span<byte>(data.Wav + 44 + at * channels * 2, read * 2);
            for (int i = 0; i < read; i++)
                BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], (short)MathF.Round(Math.Clamp(chunk[i], -1f, 1f) * short.MaxValue));
            at += read / channels;
            Volatile.Write(ref data.Filled, at);
        }
    }

    private static void ReleaseClip(ClipData data)
    {
        if (data.Fill is { } fill)
        {
            // The worker writes into the memory about to be freed: it stops at its next chunk.
            data.Cancel!.Cancel();
            fill.Wait();
            data.Cancel.Dispose();
            data.Fill = null;
        }
        if (data.Wav is not null)
            NativeMemory.Free(data.Wav);
        data.Wav = null;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        if (IsAvailable)
        {
            for (int i = 0; i < _voices.Length; i++)
                if (_voices[i].Clip is not null)
                    Free(i);
            foreach (var data in _clips.Values)
                ReleaseClip(data);
            _clips.Clear();
            RL.CloseAudioDevice();
        }
        _disposed = true;
    }

    /// <summary>
    /// ALSA prints its configuration errors straight to stderr (a dozen lines on a machine without a
    /// sound card); the missing device is reported once by <see cref="Open"/> instead.
    /// </summary>
    private static class AlsaQuiet
    {
        private static bool s_done;

        public static void Install()
        {
            if (s_done || !OperatingSystem.IsLinux())
                return;
            s_done = true;
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)
                || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler))
                return;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&Ignore);
        }

        // The C handler is variadic; the fixed arguments are all it needs to be called safely.
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }
    }
}
