using System.Buffers;
using System.Net;
using System.Text;

namespace CoinToss.Server.Protocol;

/// <summary>
/// The URL-encoded form of one command: "i" (player token, Connect only), "t" (session token),
/// "c" (command), "d" (encrypted payload), "v" (variables).
/// </summary>
internal sealed class CommandForm
{
    private static readonly string[] KnownFields = ["i", "t", "c", "d", "v"];

    public string? PlayerToken { get; private set; }

    public string? SessionToken { get; private set; }

    public string? Command { get; private set; }

    public string? Payload { get; private set; }

    public string? Variables { get; private set; }

    public string RequireVariables() => Variables ?? throw Refusal.MissingField.Raise("v");

    public string RequirePayload() => Payload ?? throw Refusal.MissingField.Raise("d");

    public static async Task<CommandForm> ReadAsync(HttpRequest request, int maxBytes, CancellationToken cancellation)
    {
        var contentType = request.ContentType;
        if (!string.IsNullOrEmpty(contentType) &&
            !contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            throw Refusal.FormExpected.Raise();
        }

        if (request.ContentLength > maxBytes)
        {
            throw Refusal.BodyTooLarge.Raise();
        }

        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(maxBytes, (int?)request.ContentLength ?? 4096) + 1);
        try
        {
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                    {
                        throw Refusal.BodyTooLarge.Raise();
                    }

                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, maxBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }

                int read;
                try
                {
                    read = await request.Body.ReadAsync(buffer.AsMemory(length), cancellation).ConfigureAwait(false);
                }
                catch (BadHttpRequestException tooLarge) when (tooLarge.StatusCode == StatusCodes.Status413PayloadTooLarge)
                {
                    // Kestrel counts every chunk it has taken off the wire, so its backstop can trip before our own count does.
                    throw Refusal.BodyTooLarge.Raise();
                }
                catch (IOException broken) when (!cancellation.IsCancellationRequested)
                {
                    // A chunk size past 64 bits, or a reset mid-body, fails the read with a plain IOException: framing as well.
                    throw new BadHttpRequestException("The request body's framing is broken.", StatusCodes.Status400BadRequest, broken);
                }

                if (read == 0)
                {
                    break;
                }

                length += read;
                if (length > maxBytes)
                {
                    throw Refusal.BodyTooLarge.Raise();
                }
            }

            return Parse(buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    internal static CommandForm Parse(ReadOnlySpan<byte> body)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body);
        }
        catch (DecoderFallbackException)
        {
            throw Refusal.BadForm.Raise();
        }

        var form = new CommandForm();
        var seen = 0;
        foreach (var range in text.AsSpan().Split('&'))
        {
            var pair = text.AsSpan(range);
            if (pair.IsEmpty)
            {
                continue;
            }

            var equals = pair.IndexOf('=');
            var name = Decode(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Decode(pair[(equals + 1)..]);
            var index = Array.IndexOf(KnownFields, name);
            if (index < 0)
            {
                continue;
            }

            if ((seen & (1 << index)) != 0)
            {
                throw Refusal.DuplicateField.Raise(name);
            }

            seen |= 1 << index;
            switch (index)
            {
                case 0: form.PlayerToken = value; break;
                case 1: form.SessionToken = value; break;
                case 2: form.Command = value; break;
                case 3: form.Payload = value; break;
                default: form.Variables = value; break;
            }
        }

        return form;
    }

    private static string Decode(ReadOnlySpan<char> encoded)
    {
        if (encoded.IndexOfAny('%', '+') < 0)
        {
            return encoded.ToString();
        }

        // WebUtility keeps a malformed escape as it stands; a stray "%" therefore stays literal.
        return WebUtility.UrlDecode(encoded.ToString());
    }
}
