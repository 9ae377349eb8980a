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
/// raylib audio: the device, one uploaded sound per clip, and a fixed set of voices. One-shot
/// voices are aliases of the clip's sound (many at once share its samples); looping voices stream
/// the clip as music so that the loop point has no gap. Without an audio device everything is
/// accepted and nothing plays.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    public const int MaxVoices = 32;

    private sealed class ClipData
    {
        public Sound Sound;
        public bool HasSound;
        public byte* Wav;       // 16-bit PCM WAV in native memory, read by raylib while music streams
        public int WavLength;
    }

    private struct Voice
    {
        public int Generation;
        public AudioClip? Clip;
        public bool Loop;
        public Sound Alias;
        public Music Music;
    }

    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioClip> _released = [];
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private bool _disposed;

    private RaylibAudio(bool available) => IsAvailable = available;

    /// <summary>True when a playback device was opened.</summary>
    public bool IsAvailable { get; }

    /// <summary>Voices in use (playing, or ended and not yet collected by <see cref="Update"/>).</summary>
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

    /// <summary>Opens the default playback device; without one, writes a single line to <paramref name="log"/>.</summary>
    public static RaylibAudio Open(Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        AlsaQuiet.Install();
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady())
            return new RaylibAudio(true);
        log("[RaylibAudio] no audio device: the game runs without sound");
        return new RaylibAudio(false);
    }

    /// <summary>Starts <paramref name="clip"/>; <see cref="VoiceHandle.None"/> when silent, empty or all voices are busy.</summary>
    public VoiceHandle Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAvailable || _disposed || clip.IsUnloaded || clip.FrameCount == 0)
            return VoiceHandle.None;
        int slot = Array.FindIndex(_voices, v => v.Clip is null);
        if (slot < 0)
            return VoiceHandle.None;
        var data = GetClip(clip);
        ref var voice = ref _voices[slot];
        if (loop)
        {
            EnsureWav(clip, data);
            voice.Music = RL.LoadMusicStreamFromMemory((sbyte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference(".wav\0"u8)), data.Wav, data.WavLength);
            if (!RL.IsMusicValid(voice.Music))
                return VoiceHandle.None;
            voice.Music.Looping = true;
            RL.SetMusicVolume(voice.Music, Math.Clamp(volume, 0f, 1f));
            RL.PlayMusicStream(voice.Music);
        }
        else
        {
            voice.Alias = RL.LoadSoundAlias(data.Sound);
            RL.SetSoundVolume(voice.Alias, Math.Clamp(volume, 0f, 1f));
            RL.PlaySound(voice.Alias);
        }
        voice.Clip = clip;
        voice.Loop = loop;
        voice.Generation++;
        return new VoiceHandle(slot, voice.Generation);
    }

    /// <summary>Whether the voice is still sounding, as the device reports it.</summary>
    public bool IsPlaying(VoiceHandle handle)
    {
        if (!TryGet(handle, out int slot))
            return false;
        ref var v = ref _voices[slot];
        return v.Loop ? RL.IsMusicStreamPlaying(v.Music) : RL.IsSoundPlaying(v.Alias);
    }

    public void SetVolume(VoiceHandle handle, float volume)
    {
        if (!TryGet(handle, out int slot))
            return;
        ref var v = ref _voices[slot];
        volume = Math.Clamp(volume, 0f, 1f);
        if (v.Loop)
            RL.SetMusicVolume(v.Music, volume);
        else
            RL.SetSoundVolume(v.Alias, volume);
    }

    public void Stop(VoiceHandle handle)
    {
        if (TryGet(handle, out int slot))
            Free(slot);
    }

    /// <summary>Once per frame: feeds looping streams, collects ended voices, drops released clips.</summary>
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
            else if (v.Loop)
                RL.UpdateMusicStream(v.Music);
            else if (!RL.IsSoundPlaying(v.Alias))
                Free(i);
        }
        foreach (var (clip, _) in _clips)
            if (clip.IsUnloaded)
                _released.Add(clip);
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

    private bool TryGet(VoiceHandle handle, out int slot)
    {
        slot = handle.Slot;
        return IsAvailable && !_disposed && (uint)slot < MaxVoices
            && _voices[slot].Clip is not null && _voices[slot].Generation == handle.Generation;
    }

    private void Free(int slot)
    {
        ref var v = ref _voices[slot];
        if (v.Loop)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
        }
        else
        {
            RL.StopSound(v.Alias);
            RL.UnloadSoundAlias(v.Alias);
        }
        v.Clip = null;
        v.Alias = default;
        v.Music = default;
    }

    private ClipData GetClip(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var data))
            return data;
        data = new ClipData();
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount, // frames, despite the name
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            // raylib converts the samples into the sound's own buffer; ours may move afterwards.
            data.Sound = RL.LoadSoundFromWave(wave);
            data.HasSound = true;
        }
        _clips.Add(clip, data);
        return data;
    }

    private static void EnsureWav(AudioClip clip, ClipData data)
    {
        if (data.Wav is not null)
            return;
        var samples = clip.Samples;
        int dataBytes = checked(samples.Length * 2);
        int length = 44 + dataBytes;
        byte* wav = (byte*)NativeMemory.Alloc((nuint)length);
        var span = new Span<byte>(wav, length);
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.Frequency * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var pcm = span[44..];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        data.Wav = wav;
        data.WavLength = length;
    }

    private static void ReleaseClip(ClipData data)
    {
        if (data.HasSound)
            RL.UnloadSound(data.Sound);
        data.HasSound = false;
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
