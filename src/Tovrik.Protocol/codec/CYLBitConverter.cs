/*
 * Slices exactly the bytes a value needs from the caller's array and lets BinaryPrimitives convert
 * them, with one mutable flag setting the order for reads and writes alike; CYLMessage shares one
 * big-endian instance for its header fields.
 */
using System.Buffers.Binary;

namespace Yorlan3;

/// <summary>Reads and writes 16- and 32-bit values in a chosen byte order.</summary>
public sealed class CYLBitConverter
{
    /// <summary>
    /// Starts as the host's order, so a fixed wire format must set it explicitly.
    /// </summary>
    private bool m_bIsLittleEndian = BitConverter.IsLittleEndian;

    public bool IsLittleEndian
    {
        set => m_bIsLittleEndian = value;
    }

    public ushort ToUInt16(byte[] ba, int index)
    {
        ReadOnlySpan<byte> s = ba.AsSpan(index, 2);
        return m_bIsLittleEndian ? BinaryPrimitives.ReadUInt16LittleEndian(s) : BinaryPrimitives.ReadUInt16BigEndian(s);
    }

    public uint ToUInt32(byte[] ba, int index)
    {
        ReadOnlySpan<byte> s = ba.AsSpan(index, 4);
        return m_bIsLittleEndian ? BinaryPrimitives.ReadUInt32LittleEndian(s) : BinaryPrimitives.ReadUInt32BigEndian(s);
    }

    public void WriteBytes(byte[] ba, int index, ushort usData)
    {
        // Slicing throws before anything is written if two bytes do not fit; big-endian 0x1234 is
        // stored as 12 34.
        Span<byte> s = ba.AsSpan(index, 2);
        if (m_bIsLittleEndian)
            BinaryPrimitives.WriteUInt16LittleEndian(s, usData);
        else
            BinaryPrimitives.WriteUInt16BigEndian(s, usData);
    }

    public void WriteBytes(byte[] ba, int index, uint uiData)
    {
        Span<byte> s = ba.AsSpan(index, 4);
        if (m_bIsLittleEndian)
            BinaryPrimitives.WriteUInt32LittleEndian(s, uiData);
        else
            BinaryPrimitives.WriteUInt32BigEndian(s, uiData);
    }
}
