using System.Buffers.Binary;

namespace CoinToss.Server.Storage.Sqlite;

/// <summary>A SHA-256 token hash as a dictionary key held inline: no array per entry, and equality by value.</summary>
internal readonly record struct TokenKey(UInt128 Low, UInt128 High)
{
    public const int Bytes = 32;

    /// <summary>False for a hash of another length, which no cache then holds.</summary>
    public static bool TryFrom(byte[] hash, out TokenKey key)
    {
        if (hash.Length != Bytes)
        {
            key = default;
            return false;
        }

        key = new TokenKey(BinaryPrimitives.ReadUInt128LittleEndian(hash), BinaryPrimitives.ReadUInt128LittleEndian(hash.AsSpan(16)));
        return true;
    }
}
