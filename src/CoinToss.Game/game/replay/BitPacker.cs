/*
 * Packs integer fields into a fixed 96-bit buffer and turns it into 16 characters and back. Put
 * appends fields at a write position, and a BitReader keeps its own read position, so fields must
 * be taken in the order and widths they were put. ToText and TryFromText move the same bits six at
 * a time.
 */
namespace CoinToss.Game;

/// <summary>Up to 96 bits written from the top down and read back the same way; six bits to a character.</summary>
internal sealed class BitPacker
{
    private const int Capacity = 96;

    // The 96 bits right-aligned across two words: High holds the top 32.
    public ulong High { get; private set; }
    public ulong Low { get; private set; }
    private int _count;

    /// <summary>
    /// Bits of value above width are dropped silently: Put(9, 3) writes 001.
    /// </summary>
    public void Put(int value, int width)
    {
        for (var i = width - 1; i >= 0; i--)
        {
            PutBit((value >> i) & 1);
        }
    }

    /// <summary>
    /// The kept bits stay at the top and the dropped ones read as zero, so High and Low equal their
    /// state before the last field was put, which a checksum comparison needs.
    /// </summary>
    public BitPacker WithoutLast(int width)
    {
        var copy = new BitPacker();
        var reader = Reader();
        for (var i = 0; i < _count - width; i++)
        {
            copy.PutBit(reader.Take(1));
        }

        return copy;
    }

    public BitReader Reader() => new(this);

    public string ToText(string alphabet)
    {
        var reader = Reader();
        var chars = new char[Capacity / 6];
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = alphabet[reader.Take(6)];
        }

        return new string(chars);
    }

    public static bool TryFromText(string text, string alphabet, out BitPacker bits)
    {
        bits = new BitPacker();
        foreach (var c in text)
        {
            var value = alphabet.IndexOf(c, StringComparison.Ordinal);
            // Testing for room first makes overlong text return false instead of reaching the
            // exception in PutBit.
            if (value < 0 || bits._count + 6 > Capacity)
            {
                return false;
            }

            bits.Put(value, 6);
        }

        return true;
    }

    internal int BitAt(int index)
    {
        // Bit 0 is the first written: the top of the 96.
        var fromBottom = Capacity - 1 - index;
        // Index 31 gives 64, the lowest bit of High; index 32 gives 63, the top of Low.
        return fromBottom >= 64 ? (int)((High >> (fromBottom - 64)) & 1) : (int)((Low >> fromBottom) & 1);
    }

    private void PutBit(int bit)
    {
        if (_count == Capacity)
        {
            throw new InvalidOperationException("A code holds " + Capacity + " bits.");
        }

        var fromBottom = Capacity - 1 - _count;
        if (bit != 0)
        {
            if (fromBottom >= 64)
            {
                High |= 1UL << (fromBottom - 64);
            }
            else
            {
                Low |= 1UL << fromBottom;
            }
        }

        // A zero bit only advances the count, as both words start at zero.
        _count++;
    }
}

/// <summary>Reads a <see cref="BitPacker"/> from its first bit on.</summary>
internal sealed class BitReader(BitPacker bits)
{
    private int _next;

    public int Take(int width)
    {
        var value = 0;
        for (var i = 0; i < width; i++)
        {
            value = (value << 1) | bits.BitAt(_next++);
        }

        return value;
    }
}
