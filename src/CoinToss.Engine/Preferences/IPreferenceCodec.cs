namespace CoinToss.Engine.Preferences;

/// <summary>Turns a store's text into the bytes of its file and back (plain, or sealed for secrets).</summary>
internal interface IPreferenceCodec
{
    byte[] Seal(ReadOnlySpan<byte> document);

    /// <exception cref="InvalidDataException">The file is damaged or was not sealed with our key.</exception>
    ReadOnlyMemory<byte> Open(byte[] file);
}

internal sealed class PlainCodec : IPreferenceCodec
{
    public static readonly PlainCodec Instance = new();

    public byte[] Seal(ReadOnlySpan<byte> document) => document.ToArray();

    public ReadOnlyMemory<byte> Open(byte[] file) => file;
}
