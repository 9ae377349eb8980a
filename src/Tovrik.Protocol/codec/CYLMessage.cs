using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Yorlan3;

/// <summary>
/// A binary message (action, serial number, int/char/string tables) and its codec: a 16-byte
/// header with two one-byte checksums, the body, padding to 8 bytes, optionally Blowfish-CBC
/// enciphered. The same object decodes a byte stream fed in pieces through its receive buffer.
/// </summary>
/// <remarks>
/// Most message objects are only built, copied or read (every queued item is one), so the work
/// buffer comes into being on first use as a decoder or encoder, and the tables grow to what the
/// content needs. A decoder gets its buffer and full-size tables at once on its first feed; after
/// warm-up, building, encoding and decoding allocate nothing but the decoded strings.
/// </remarks>
public class CYLMessage
{
    public const int YLMSG_DefaultSize = 8192;
    public const int YLMSG_HeaderSize = 16;
    public const int YLMSG_MinSize = 16;
    public const int YLMSG_MaxSize = 32768;
    public const int YLMSG_MinAct = 0;
    public const int YLMSG_MaxAct = 65535;
    public const int YLMSG_AvgStrLen = 8;
    public const int YLMSG_HashMod = 256;
    public const int YLMSG_BodySumIndex = 14;
    public const int YLMSG_HeadSumIndex = 15;
    public const string YLMSG_IVString = "QW7ZP3XK0MVN5RJT";

    private const int PadUnit = 8;

    // The size field is 16 bits wide; a longer encoding cannot be described on the wire.
    private const int WireSizeLimit = ushort.MaxValue;

    private static readonly CYLBitConverter s_bitConverter = new() { IsLittleEndian = false };
    private static readonly CYLRandom64 s_random = new();

    private readonly int m_iMaxMsgSize;
    private readonly Encoding m_encoding;
    private YLMSG_CT m_iCipherType;
    private CYLCipher? m_cipher;
    private byte[] m_baIVec = [];
    private byte[] m_baIVecBody = [];
    private int m_iDataSize;
    private int m_iAction;
    private uint m_uiSN;
    private int[] m_ary_iInt = [];
    private byte[] m_ary_byChar = [];
    private string[] m_ary_strString = [];
    private byte[] m_baBuffer = [];
    private int m_iReadPos;
    private int m_iWritePos;
    private int m_iPendingSize;
    private int m_iStrBytes;
    private int m_iIntCount;
    private int m_iCharCount;
    private int m_iStrCount;

    public CYLMessage()
        : this(YLMSG_DefaultSize, 65001)
    {
    }

    public CYLMessage(int iMaxMsgSize, int iCodePage)
    {
        if (iMaxMsgSize < YLMSG_MinSize || iMaxMsgSize > YLMSG_MaxSize)
            iMaxMsgSize = YLMSG_DefaultSize;
        m_iMaxMsgSize = iMaxMsgSize;
        m_encoding = Encoding.GetEncoding(iCodePage);
        m_iCipherType = YLMSG_CT.None;
        m_uiSN = s_random.Random32();
    }

    public int Action => m_iAction;

    /// <summary>Padded size of the last message encoded or decoded by this object.</summary>
    public int DataSize => m_iDataSize;

    public uint SN => m_uiSN;

    /// <summary>The char table at its full size; only the first <see cref="CharCount"/> bytes are valid.</summary>
    /// <remarks>Full size, because a caller may fill it before setting <see cref="CharCount"/>.</remarks>
    public byte[] CharArray
    {
        get
        {
            Grow(ref m_ary_byChar, CharSlots, CharSlots);
            return m_ary_byChar;
        }
    }

    /// <summary>Encoder output (<see cref="EncodeFrom"/>) and receive buffer (<see cref="ReadFromBytes"/>).</summary>
    public byte[] Buffer => WorkBuffer();

    private int IntSlots => m_iMaxMsgSize / 4;

    private int CharSlots => m_iMaxMsgSize;

    private int StrSlots => m_iMaxMsgSize / YLMSG_AvgStrLen;

    public int IntCount
    {
        get => m_iIntCount;
        set
        {
            if (value < 0 || ContentSize(value, m_iCharCount, m_iStrBytes) > m_iMaxMsgSize)
                throw new CYLException(-103, value, "CYLMessage::IntCount == Set value is out of range");
            Grow(ref m_ary_iInt, value, IntSlots);
            m_iIntCount = value;
        }
    }

    public int CharCount
    {
        get => m_iCharCount;
        set
        {
            if (value < 0 || ContentSize(m_iIntCount, value, m_iStrBytes) > m_iMaxMsgSize)
                throw new CYLException(-103, value, "CYLMessage::CharCount == Set value is out of range");
            Grow(ref m_ary_byChar, value, CharSlots);
            m_iCharCount = value;
        }
    }

    public int StrCount
    {
        get => m_iStrCount;
        set
        {
            if (value < 0 || value > StrSlots)
                throw new CYLException(-103, value, "CYLMessage::StrCount == Set value is out of range");
            GrowStrings(value);
            for (int i = m_iStrCount; i < value; i++)
                m_ary_strString[i] = "";
            long lStrBytes = CountStrBytes(value);
            CalcStrLen(lStrBytes);
            m_iStrCount = value;
            m_iStrBytes = (int)lStrBytes;
        }
    }

    // ---- keying ----

    public void SetKey(YLMSG_CT CipherType, byte[]? baKey)
    {
        SetCipherType(CipherType);
        if (m_cipher is null)
            return;
        int iBlockSize = m_cipher.BlockSize;
        if (m_baIVec.Length != iBlockSize)
        {
            m_baIVec = new byte[iBlockSize];
            m_baIVecBody = new byte[iBlockSize];
        }
        Encoding.ASCII.GetBytes(YLMSG_IVString.AsSpan(0, iBlockSize), m_baIVec);
        if (baKey is not null)
            m_cipher.SetKey(baKey);
    }

    private void SetCipherType(YLMSG_CT type)
    {
        if (type == m_iCipherType)
            return;
        int iRound;
        switch (type)
        {
            case YLMSG_CT.None:
                m_cipher = null;
                m_iCipherType = type;
                return;
            case YLMSG_CT.Blowfish16: iRound = 16; break;
            case YLMSG_CT.Blowfish24: iRound = 24; break;
            case YLMSG_CT.Blowfish32: iRound = 32; break;
            default:
                m_iCipherType = YLMSG_CT.None;
                m_cipher = null;
                throw new ArgumentOutOfRangeException(null, "CYLMessage::SetKey == Invalid CipherType: " + (int)type);
        }
        var blowfish = m_cipher as CYLBlowfish ?? new CYLBlowfish();
        blowfish.SetRound(iRound);
        m_cipher = blowfish;
        m_iCipherType = type;
    }

    // ---- building ----

    public void New(int iAct)
    {
        if (iAct < YLMSG_MinAct || iAct > YLMSG_MaxAct)
            throw new ArgumentOutOfRangeException(null, "CYLMessage::New ==> iAct is out of range, iAct=" + iAct);
        m_iAction = iAct;
        m_uiSN = unchecked(m_uiSN + 1);
        m_iIntCount = 0;
        m_iCharCount = 0;
        m_iStrCount = 0;
        m_iStrBytes = 0;
    }

    public void AddInt(int iNum)
    {
        IntCount = m_iIntCount + 1;
        m_ary_iInt[m_iIntCount - 1] = iNum;
    }

    public void AddChar(byte byChar)
    {
        CharCount = m_iCharCount + 1;
        m_ary_byChar[m_iCharCount - 1] = byChar;
    }

    /// <summary>Appends a string; it counts its UTF-16 length plus one terminator against the maximum size.</summary>
    /// <exception cref="CYLException">-611 when the message would grow past its maximum size, -615 when the string holds a 0 character.</exception>
    public void AddString(string str) => SetString(m_iStrCount, str);

    /// <summary>Replaces string <paramref name="idx"/>, first growing the table with empty strings if needed.</summary>
    /// <exception cref="CYLException">As <see cref="AddString"/>; -103 for a negative index or too many strings.</exception>
    public void SetString(int idx, string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (idx < 0)
            throw new CYLException(-103, idx, "CYLMessage::SetString == idx is out of range");
        // A 0 byte ends a string on the wire: the receiver would find one string too many and
        // answer -615, which closes the connection. Refused here with that code instead.
        int iZero = str.IndexOf('\0');
        if (iZero >= 0)
            throw new CYLException(-615, iZero, "CYLMessage::SetString == a string cannot hold a 0 character");
        int iNewCount = m_iStrCount;
        long lStrBytes = m_iStrBytes;
        if (idx >= m_iStrCount)
        {
            iNewCount = idx + 1;
            if (iNewCount > StrSlots)
                throw new CYLException(-103, iNewCount, "CYLMessage::StrCount == Set value is out of range");
            GrowStrings(iNewCount);
            for (int i = m_iStrCount; i < iNewCount; i++)
                m_ary_strString[i] = "";
            lStrBytes = CountStrBytes(iNewCount);
        }
        lStrBytes += str.Length - m_ary_strString[idx].Length;
        // Checked with the string's real length, so nothing is stored that a peer would refuse.
        // Nothing changes when the check fails.
        CalcStrLen(lStrBytes);
        m_ary_strString[idx] = str;
        m_iStrCount = iNewCount;
        m_iStrBytes = (int)lStrBytes;
    }

    /// <summary>Copies <paramref name="iSize"/> bytes from the start of <paramref name="baBuf"/> to chars <paramref name="idx"/>..</summary>
    public void MemToChar(byte[] baBuf, int idx, int iSize)
    {
        if ((long)idx + iSize + 4L * m_iIntCount + m_iStrBytes + YLMSG_HeaderSize > m_iMaxMsgSize)
            throw new CYLException(-611, iSize, "CYLMessage::MemToChar == MsgSize is too big. iSize=" + iSize);
        Grow(ref m_ary_byChar, idx + iSize, CharSlots);
        Array.Copy(baBuf, 0, m_ary_byChar, idx, iSize);
        CharCount = idx + iSize;
    }

    /// <summary>The size the counts predict (strings in UTF-16 units).</summary>
    public int MsgSize() => (int)ContentSize(m_iIntCount, m_iCharCount, m_iStrBytes);

    private static long ContentSize(int iInts, int iChars, long lStrBytes) =>
        YLMSG_HeaderSize + 4L * iInts + iChars + lStrBytes;

    // Wire bytes the first iCount strings are counted for: UTF-16 units plus one terminator each.
    private long CountStrBytes(int iCount)
    {
        long lBytes = iCount;
        foreach (string str in m_ary_strString.AsSpan(0, iCount))
            lBytes += str.Length;
        return lBytes;
    }

    private void CalcStrLen(long lStrBytes)
    {
        long lTotal = ContentSize(m_iIntCount, m_iCharCount, lStrBytes);
        if (lTotal > m_iMaxMsgSize)
            throw new CYLException(-611, (int)Math.Min(lTotal, int.MaxValue), "CYLMessage::CalcStrLen == MsgSize is too big");
    }

    // ---- reading ----

    public int GetInt(int idx)
    {
        if ((uint)idx >= (uint)m_iIntCount)
            ThrowIndex(idx, "CYLMessage::GetInt == idx is out of range");
        return m_ary_iInt[idx];
    }

    public byte GetChar(int idx)
    {
        if ((uint)idx >= (uint)m_iCharCount)
            ThrowIndex(idx, "CYLMessage::GetChar == idx is out of range");
        return m_ary_byChar[idx];
    }

    public string GetString(int idx)
    {
        if ((uint)idx >= (uint)m_iStrCount)
            ThrowIndex(idx, "CYLMessage::GetString == idx is out of range");
        return m_ary_strString[idx];
    }

    [DoesNotReturn]
    private static void ThrowIndex(int idx, string strMsg) => throw new CYLException(-103, idx, strMsg);

    // ---- copying and encoding ----

    /// <summary>Copies the content of <paramref name="msg"/>; cipher, buffer and positions stay this object's own.</summary>
    public void Copy(CYLMessage msg, bool bCopySN)
    {
        ArgumentNullException.ThrowIfNull(msg);
        // The whole size, not only each table: a copy past this maximum could be neither encoded nor extended.
        if (msg.MsgSize() > m_iMaxMsgSize || msg.m_iStrCount > StrSlots)
            throw new CYLException(-611, msg.MsgSize(), "CYLMessage::Copy == MsgSize is too big");
        Grow(ref m_ary_iInt, msg.m_iIntCount, IntSlots);
        Grow(ref m_ary_byChar, msg.m_iCharCount, CharSlots);
        GrowStrings(msg.m_iStrCount);
        m_uiSN = bCopySN ? msg.m_uiSN : unchecked(m_uiSN + 1);
        m_iDataSize = msg.m_iDataSize;
        m_iAction = msg.m_iAction;
        Array.Copy(msg.m_ary_iInt, m_ary_iInt, msg.m_iIntCount);
        Array.Copy(msg.m_ary_byChar, m_ary_byChar, msg.m_iCharCount);
        Array.Copy(msg.m_ary_strString, m_ary_strString, msg.m_iStrCount);
        m_iIntCount = msg.m_iIntCount;
        m_iCharCount = msg.m_iCharCount;
        m_iStrCount = msg.m_iStrCount;
        m_iStrBytes = msg.m_iStrBytes;
    }

    /// <summary>
    /// Encodes <paramref name="Msg"/> with serial number <paramref name="uiSN"/> and this object's
    /// encoding and cipher into <paramref name="baBuf"/> (grown if short). Returns the padded length
    /// P, a negative cipher code, or -100 when an argument is missing. Only baBuf[0..P) is the message.
    /// </summary>
    public int EncodeMsg(ref byte[]? baBuf, CYLMessage? Msg, uint uiSN)
    {
        if (Msg is null || baBuf is null)
            return -100;
        if (baBuf.Length < Msg.m_iMaxMsgSize)
            Array.Resize(ref baBuf, Msg.m_iMaxMsgSize);
        m_iDataSize = 0;

        byte[] buf = baBuf;
        CYLBitConverter bc = s_bitConverter;
        bc.WriteBytes(buf, 2, (ushort)Msg.m_iAction);
        bc.WriteBytes(buf, 4, uiSN);
        bc.WriteBytes(buf, 8, (ushort)Msg.m_iIntCount);
        bc.WriteBytes(buf, 10, (ushort)Msg.m_iCharCount);
        bc.WriteBytes(buf, 12, (ushort)Msg.m_iStrCount);

        int iPos = YLMSG_HeaderSize;
        Span<byte> ints = buf.AsSpan(iPos, 4 * Msg.m_iIntCount);
        ReadOnlySpan<int> values = Msg.m_ary_iInt.AsSpan(0, Msg.m_iIntCount);
        for (int i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteInt32BigEndian(ints.Slice(4 * i, 4), values[i]);
        iPos += ints.Length;

        Msg.m_ary_byChar.AsSpan(0, Msg.m_iCharCount).CopyTo(buf.AsSpan(iPos));
        iPos += Msg.m_iCharCount;

        ReadOnlySpan<string> strings = Msg.m_ary_strString.AsSpan(0, Msg.m_iStrCount);
        foreach (string str in strings)
        {
            Span<byte> dest = buf.AsSpan(iPos);
            if (!m_encoding.TryGetBytes(str, dest, out int iWritten) || iWritten >= dest.Length)
                throw new CYLException(-611, iPos, "CYLMessage::EncodeMsg == Output buffer is too small");
            dest[iWritten] = 0;
            iPos += iWritten + 1;
        }

        int iSize = iPos;
        if (iSize > WireSizeLimit)
            throw new CYLException(-611, iSize, "CYLMessage::EncodeMsg == MsgSize is too big");
        bc.WriteBytes(buf, 0, (ushort)iSize);
        buf[YLMSG_BodySumIndex] = (byte)CYLHash.GetHash(buf, YLMSG_HashMod, YLMSG_HeaderSize, iSize - YLMSG_HeaderSize);
        buf[YLMSG_HeadSumIndex] = (byte)CYLHash.GetHash(buf, YLMSG_HashMod, 0, YLMSG_HeadSumIndex);

        int iResult;
        if (m_cipher is null)
        {
            iResult = RoundUp(iSize);
            if (baBuf.Length < iResult)
                Array.Resize(ref baBuf, iResult);
        }
        else
        {
            iResult = m_cipher.CBC_Encipher(ref baBuf, ref m_baIVec, 0, iSize);
        }
        m_iDataSize = iResult;
        return iResult;
    }

    public int EncodeTo(ref byte[]? baBuf) => EncodeMsg(ref baBuf, this, m_uiSN);

    /// <summary>Encodes <paramref name="Msg"/> into <see cref="Buffer"/>; the bytes to send are Buffer[0 .. result).</summary>
    public int EncodeFrom(CYLMessage? Msg, bool bCopySN)
    {
        if (Msg is null)
            return -100;
        m_uiSN = bCopySN ? Msg.m_uiSN : unchecked(m_uiSN + 1);
        byte[]? buf = WorkBuffer();
        int iResult = EncodeMsg(ref buf, Msg, m_uiSN);
        m_baBuffer = buf!;
        return iResult;
    }

    // ---- decoding ----

    /// <summary>
    /// Appends received bytes to the buffer. A negative length means "to the end of Data"; at most
    /// the free space at the end of the buffer is taken. Returns the count of bytes taken.
    /// </summary>
    public int ReadFromBytes(byte[] Data, int iOffset, int iLength)
    {
        ArgumentNullException.ThrowIfNull(Data);
        PrepareDecoder();
        if (iOffset < 0)
            iOffset = 0;
        int iAvailable = Data.Length - iOffset;
        if (iAvailable <= 0)
            return 0;
        if (iLength < 0 || iLength > iAvailable)
            iLength = iAvailable;
        int iFree = m_baBuffer.Length - m_iWritePos;
        if (iLength > iFree)
            iLength = iFree;
        System.Buffer.BlockCopy(Data, iOffset, m_baBuffer, m_iWritePos, iLength);
        m_iWritePos += iLength;
        return iLength;
    }

    /// <summary>
    /// Decodes the next buffered message into this object's fields. Returns its padded size, 0 when
    /// more bytes are needed, or a negative code (-610..-615) after discarding the whole buffer.
    /// </summary>
    public int Decode()
    {
        m_iDataSize = 0;
        int iRead = m_iReadPos;
        int iBuffered = m_iWritePos - iRead;
        // Also the path of an object never fed: its buffer does not exist yet.
        if (iBuffered < YLMSG_HeaderSize)
            return 0;

        int iSize = m_iPendingSize;
        if (iSize == 0)
        {
            int iError = DecodeHeader(iRead);
            if (iError != 0)
                return Discard(iError);
            iSize = m_iPendingSize;
        }

        int iPadded = RoundUp(iSize);
        if (iBuffered < iPadded)
            return 0;

        if (iPadded > YLMSG_HeaderSize)
        {
            int iError = DecodeBody(iRead, iSize, iPadded);
            if (iError != 0)
                return Discard(iError);
        }

        iRead += iPadded;
        m_iPendingSize = 0;
        // Compact only past half the buffer, so a run of small messages moves no memory.
        if (iRead >= m_baBuffer.Length / 2)
        {
            int iLeft = m_iWritePos - iRead;
            if (iLeft > 0)
                System.Buffer.BlockCopy(m_baBuffer, iRead, m_baBuffer, 0, iLeft);
            m_iWritePos = iLeft;
            iRead = 0;
        }
        m_iReadPos = iRead;
        m_iDataSize = iPadded;
        return iPadded;
    }

    // Deciphers and checks the header at iRead, fills the header fields and makes it pending.
    private int DecodeHeader(int iRead)
    {
        if (m_cipher is not null)
        {
            int iBlockSize = m_baIVecBody.Length;
            // The body's chain continues from the header's last cipher block.
            System.Buffer.BlockCopy(m_baBuffer, iRead + YLMSG_HeaderSize - iBlockSize, m_baIVecBody, 0, iBlockSize);
            m_cipher.CBC_Decipher(ref m_baBuffer, ref m_baIVec, iRead, YLMSG_HeaderSize);
        }

        byte[] buf = m_baBuffer;
        ReadOnlySpan<byte> header = buf.AsSpan(iRead, YLMSG_HeaderSize);
        if ((byte)CYLHash.Hash(header[..YLMSG_HeadSumIndex]) != header[YLMSG_HeadSumIndex])
            return -610;

        CYLBitConverter bc = s_bitConverter;
        int iSize = bc.ToUInt16(buf, iRead);
        if (iSize < YLMSG_MinSize || iSize > m_iMaxMsgSize)
            return -611;

        m_iAction = bc.ToUInt16(buf, iRead + 2);
        m_uiSN = bc.ToUInt32(buf, iRead + 4);
        int iInts = bc.ToUInt16(buf, iRead + 8);
        int iChars = bc.ToUInt16(buf, iRead + 10);
        int iStrBytes = iSize - YLMSG_HeaderSize - 4 * iInts - iChars;
        if (iStrBytes < 0)
            return -612;

        int iStrs = bc.ToUInt16(buf, iRead + 12);
        // Each string needs at least its terminator, and the table has a fixed number of slots.
        if (iStrBytes < iStrs || iStrs > StrSlots)
            return -612;

        // Counts are stored only once they fit, so a rejected header never leaves counts that
        // would let GetInt/GetChar/GetString index past the tables.
        m_iIntCount = iInts;
        m_iCharCount = iChars;
        m_iStrCount = iStrs;
        m_iStrBytes = iStrBytes;
        m_iPendingSize = iSize;
        return 0;
    }

    // Deciphers, checks and reads the body of the pending message at iRead.
    private int DecodeBody(int iRead, int iSize, int iPadded)
    {
        if (m_cipher is not null)
            m_cipher.CBC_Decipher(ref m_baBuffer, ref m_baIVecBody, iRead + YLMSG_HeaderSize, iPadded - YLMSG_HeaderSize);

        byte[] buf = m_baBuffer;
        ReadOnlySpan<byte> message = buf.AsSpan(iRead, iSize);
        ReadOnlySpan<byte> body = message[YLMSG_HeaderSize..];
        if ((byte)CYLHash.Hash(body) != message[YLMSG_BodySumIndex])
            return -613;

        // The counts come from the header bytes, still plain in the buffer, not from fields a
        // caller might have changed while the body was awaited.
        int iInts = BinaryPrimitives.ReadUInt16BigEndian(message[8..]);
        int iChars = BinaryPrimitives.ReadUInt16BigEndian(message[10..]);
        int iStrs = BinaryPrimitives.ReadUInt16BigEndian(message[12..]);
        int iStrBytes = body.Length - 4 * iInts - iChars;

        Span<int> ints = m_ary_iInt.AsSpan(0, iInts);
        for (int i = 0; i < ints.Length; i++)
            ints[i] = BinaryPrimitives.ReadInt32BigEndian(body.Slice(4 * i, 4));
        body = body[(4 * iInts)..];
        body[..iChars].CopyTo(m_ary_byChar);
        body = body[iChars..];

        if (iStrBytes > 0)
        {
            if (body[^1] != 0)
                return -614;
            int iBase = iRead + iSize - body.Length;
            for (int i = 0; i < iStrs; i++)
            {
                if (body.IsEmpty)
                    return -615;
                int iLen = body.IndexOf((byte)0);
                m_ary_strString[i] = iLen == 0 ? "" : m_encoding.GetString(buf, iBase, iLen);
                body = body[(iLen + 1)..];
                iBase += iLen + 1;
            }
            if (!body.IsEmpty)
                return -615;
        }

        m_iIntCount = iInts;
        m_iCharCount = iChars;
        m_iStrCount = iStrs;
        m_iStrBytes = iStrBytes;
        return 0;
    }

    // After a decode error nothing buffered can be trusted, including bytes after the bad message.
    private int Discard(int iError)
    {
        m_iReadPos = 0;
        m_iWritePos = 0;
        m_iPendingSize = 0;
        m_iAction = 0;
        return iError;
    }

    // Three times the size: UTF-8 text may take up to three bytes per counted UTF-16 unit.
    private byte[] WorkBuffer()
    {
        if (m_baBuffer.Length == 0)
            m_baBuffer = new byte[3 * m_iMaxMsgSize];
        return m_baBuffer;
    }

    // Only fed objects decode, and they decode any count the header allows: everything at full size once.
    private void PrepareDecoder()
    {
        WorkBuffer();
        Grow(ref m_ary_iInt, IntSlots, IntSlots);
        Grow(ref m_ary_byChar, CharSlots, CharSlots);
        GrowStrings(StrSlots);
    }

    // Grows a table to hold iNeeded slots, doubling so that building one item at a time stays cheap;
    // existing slots keep their content. A copy out of an empty table gets exactly what it needs.
    private static void Grow<T>(ref T[] table, int iNeeded, int iLimit)
    {
        if (iNeeded <= table.Length)
            return;
        int iSize = Math.Min(Math.Max(iNeeded, 2 * table.Length), iLimit);
        Array.Resize(ref table, iSize);
    }

    // New string slots read as empty, never null, even before a count reaches them.
    private void GrowStrings(int iNeeded)
    {
        int iOld = m_ary_strString.Length;
        Grow(ref m_ary_strString, iNeeded, StrSlots);
        Array.Fill(m_ary_strString, "", iOld, m_ary_strString.Length - iOld);
    }

    private static int RoundUp(int iSize) => (iSize + PadUnit - 1) & ~(PadUnit - 1);
}
