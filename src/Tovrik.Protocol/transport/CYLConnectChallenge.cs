using System.Globalization;

namespace YLS_WebSocket;

/// <summary>
/// The connect challenge after a login: the server sends a run of chars, the client answers with
/// each one combined by exclusive or with a one-byte mask that both ends are configured with.
/// </summary>
/// <remarks>The mask is a shared secret of a deployment: it is never logged.</remarks>
public static class CYLConnectChallenge
{
    /// <summary>The mask client and reference server use unless a setting gives another.</summary>
    public const byte DEFAULT_MASK = 0x5C;

    /// <summary>Name of the setting that replaces <see cref="DEFAULT_MASK"/> on either end.</summary>
    public const string SETTING_NAME = "checkKeyMask";

    /// <summary>Writes the answer to <paramref name="challenge"/> into <paramref name="answer"/> (same length).</summary>
    public static void Answer(ReadOnlySpan<byte> challenge, byte byMask, Span<byte> answer)
    {
        if (answer.Length < challenge.Length)
            throw new ArgumentException("CYLConnectChallenge::Answer == answer is shorter than the challenge", nameof(answer));
        for (int i = 0; i < challenge.Length; i++)
            answer[i] = (byte)(challenge[i] ^ byMask);
    }

    /// <summary>True when <paramref name="answer"/> is the answer to <paramref name="challenge"/>.</summary>
    public static bool Check(ReadOnlySpan<byte> challenge, byte byMask, ReadOnlySpan<byte> answer)
    {
        if (answer.Length != challenge.Length)
            return false;
        for (int i = 0; i < challenge.Length; i++)
        {
            if (answer[i] != (byte)(challenge[i] ^ byMask))
                return false;
        }
        return true;
    }

    /// <summary>Reads a mask setting: a number 0..255 in decimal, or in hex after "0x".</summary>
    public static bool TryParseMask(string? strValue, out byte byMask)
    {
        byMask = 0;
        if (string.IsNullOrWhiteSpace(strValue))
            return false;
        string s = strValue.Trim();
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
            return byte.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byMask);
        return byte.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out byMask);
    }
}
