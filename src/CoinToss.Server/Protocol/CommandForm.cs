using System.Buffers;
using System.Net;
using System.Text;
using System.Text.Unicode;

namespace CoinToss.Server.Protocol;

/// <summary>
/// The URL-encoded form of one command: "i" (player token, Connect only), "t" (session token),
/// "c" (command), "d" (encrypted payload), "v" (variables).
/// </summary>
internal sealed class CommandForm
{
    // In the order of FieldIndex.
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

    /// <summary>
    /// Reads the fields straight from the body's bytes: each value becomes one string, and only a value
    /// with escapes passes through a buffer first (a LevelSave's payload is mostly escapes of Base64).
    /// </summary>
    internal static CommandForm Parse(ReadOnlySpan<byte> body)
    {
        if (!Utf8.IsValid(body))
        {
            throw Refusal.BadForm.Raise();
        }

        var form = new CommandForm();
        var seen = 0;
        foreach (var range in body.Split((byte)'&'))
        {
            var pair = body[range];
            if (pair.IsEmpty)
            {
                continue;
            }

            var equals = pair.IndexOf((byte)'=');
            var rawName = equals < 0 ? pair : pair[..equals];
            var index = FieldIndex(rawName);
            if (index < 0)
            {
                continue;
            }

            if ((seen & (1 << index)) != 0)
            {
                throw Refusal.DuplicateField.Raise(KnownFields[index]);
            }

            seen |= 1 << index;
            var value = equals < 0 ? "" : Decode(pair[(equals + 1)..]);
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

    /// <summary>Which known field a name is, or -1. Each is one ASCII letter: one byte as it stands, or one escape of three ("%64").</summary>
    private static int FieldIndex(ReadOnlySpan<byte> rawName)
    {
        var letter = rawName.Length switch
        {
            1 => rawName[0],
            3 when rawName[0] == '%' && HexValue(rawName[1]) is var high and >= 0 && HexValue(rawName[2]) is var low and >= 0 => (byte)((high << 4) | low),
            _ => (byte)0,
        };
        return letter switch
        {
            (byte)'i' => 0,
            (byte)'t' => 1,
            (byte)'c' => 2,
            (byte)'d' => 3,
            (byte)'v' => 4,
            _ => -1,
        };
    }

    /// <summary>
    /// As <see cref="WebUtility.UrlDecode(string)"/> decodes: "+" is a space, "%" and two hex digits a
    /// byte, a malformed escape stays as it stands, and the bytes are read as UTF-8 (a sequence that is
    /// not becomes U+FFFD). The body is valid UTF-8, so its own characters decode to themselves.
    /// </summary>
    private static string Decode(ReadOnlySpan<byte> encoded)
    {
        if (encoded.IndexOfAny((byte)'%', (byte)'+') < 0)
        {
            return Encoding.UTF8.GetString(encoded);
        }

        var rented = encoded.Length > 512 ? ArrayPool<byte>.Shared.Rent(encoded.Length) : null;
        var bytes = rented is null ? stackalloc byte[encoded.Length] : rented;
        try
        {
            var length = 0;
            for (var i = 0; i < encoded.Length; i++)
            {
                var b = encoded[i];
                if (b == '+')
                {
                    b = (byte)' ';
                }
                else if (b == '%' && i + 2 < encoded.Length && HexValue(encoded[i + 1]) is var high and >= 0 && HexValue(encoded[i + 2]) is var low and >= 0)
                {
                    b = (byte)((high << 4) | low);
                    i += 2;
                }

                bytes[length++] = b;
            }

            return Encoding.UTF8.GetString(bytes[..length]);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private static int HexValue(byte digit) => digit switch
    {
        >= (byte)'0' and <= (byte)'9' => digit - '0',
        >= (byte)'a' and <= (byte)'f' => digit - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => digit - 'A' + 10,
        _ => -1,
    };
}
