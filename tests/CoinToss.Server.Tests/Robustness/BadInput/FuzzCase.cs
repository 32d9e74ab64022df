namespace CoinToss.Server.Tests.Robustness.BadInput;

/// <summary>
/// One malformed request. <see cref="Kind"/> names the command and what is wrong with it (never the
/// body: bodies carry session tokens). A reply passes when it is one of <see cref="Expected"/>.
/// </summary>
internal sealed record FuzzCase(string Kind, string Command, byte[] Body, string? ContentType, bool Chunked, IReadOnlyList<string> Expected);
