using System.Numerics;

namespace Tovrik.Protocol.Tests.Cipher;

/// <summary>Hexadecimal digits of pi by Machin's formula, computed apart from the cipher's table.</summary>
internal static class PiReference
{
    private static readonly Lazy<uint[]> s_words = new(() => ComputeFractionWords(1248));

    /// <summary>The first 1248 32-bit words of the fraction of pi.</summary>
    public static uint[] Words => s_words.Value;

    private static uint[] ComputeFractionWords(int iCount)
    {
        // Guard bits absorb the truncation of every series term.
        const int Guard = 64;
        BigInteger one = BigInteger.One << (iCount * 32 + Guard);
        BigInteger pi = 16 * ArctanOfInverse(5, one) - 4 * ArctanOfInverse(239, one);
        BigInteger fraction = (pi - 3 * one) >> Guard;

        var words = new uint[iCount];
        for (int i = iCount - 1; i >= 0; i--)
        {
            words[i] = (uint)(fraction & uint.MaxValue);
            fraction >>= 32;
        }
        return words;
    }

    // arctan(1/x) = sum over k of (-1)^k / ((2k + 1) x^(2k + 1)), in fixed point.
    private static BigInteger ArctanOfInverse(int x, BigInteger one)
    {
        BigInteger sum = BigInteger.Zero;
        BigInteger power = one / x;
        int iDivisor = 1;
        bool bAdd = true;
        while (!power.IsZero)
        {
            BigInteger term = power / iDivisor;
            sum = bAdd ? sum + term : sum - term;
            power /= x * x;
            iDivisor += 2;
            bAdd = !bAdd;
        }
        return sum;
    }
}
