using System.Buffers.Binary;

namespace Yorlan3;

/// <summary>
/// Counter-mode generator over 32-round Blowfish: enciphers a 64-bit counter seeded from the
/// clock and the instance count. Gives messages an unpredictable-looking starting serial
/// number; it is not a secure random source (the key is fixed and public).
/// </summary>
public sealed class CYLRandom64
{
    // Any fixed value serves: the key only whitens the counter, it guards no secret.
    private static readonly byte[] s_baKey = "Yorlan3\u0040"u8.ToArray();

    private static uint s_uiInstances;

    private readonly CYLBlowfish m_blowfish = new();
    private byte[] m_baBlock = new byte[8];
    private ulong m_ulCounter;

    public CYLRandom64()
        : this(DateTime.Now.Ticks)
    {
    }

    // lTicks: local date and time in 100 ns ticks since the start of year 1.
    internal CYLRandom64(long lTicks)
    {
        m_blowfish.SetRound(CYLBlowfish.YLBF_MaxRound);
        m_blowfish.SetKey(s_baKey);
        // The instance count keeps generators made in the same tick apart.
        uint uiInstance = Interlocked.Increment(ref s_uiInstances) - 1;
        m_ulCounter = (((ulong)uiInstance << 16) ^ (ulong)lTicks) << 16;
    }

    public uint Random32()
    {
        BinaryPrimitives.WriteUInt64LittleEndian(m_baBlock, m_ulCounter);
        m_blowfish.ECB_Encipher(ref m_baBlock, 0, m_baBlock.Length);
        m_ulCounter++;
        return BinaryPrimitives.ReadUInt32LittleEndian(m_baBlock);
    }
}
