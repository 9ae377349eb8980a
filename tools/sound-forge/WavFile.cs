/*
 * Builds a complete WAV in one byte array, a 44-byte header and then the interleaved samples, and
 * writes it to disk in a single call.
 */
using System.Buffers.Binary;

namespace Tovrik.SoundForge;

/// <summary>Writes 32-bit float RIFF WAV, which oggenc reads without a lossy 16-bit step.</summary>
public static class WavFile
{
    public static void Write(string path, float[][] channels, int sampleRate)
    {
        // The first channel sets the frame count: a shorter later channel throws, and a longer one
        // is cut off.
        int frames = channels[0].Length, count = channels.Length;
        int dataBytes = frames * count * 4;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // Size of what follows this field: the 44-byte header less its first 8 bytes, plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 3); // IEEE float
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)count);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * count * 4);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(count * 4));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 32);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        int pos = 44;
        for (int i = 0; i < frames; i++)
        {
            // Stereo frame 1 puts channel 0 at byte 52 and channel 1 at 56; values are not
            // clamped.
            for (int c = 0; c < count; c++, pos += 4)
                BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(pos), channels[c][i]);
        }
        File.WriteAllBytes(path, b);
    }
}
