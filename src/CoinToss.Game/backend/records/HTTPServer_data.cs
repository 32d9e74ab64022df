using System.Text;
using CoinToss.Engine.Serialization;

namespace Zelqo;

/// <summary>Base of every backend record: its JSON text and the Base64 form that gets encrypted for the wire.</summary>
public class HTTPServer_data
{
    public string ToJSON() => PublicFieldJson.ToJson(this);

    public string ToBase64() => Convert.ToBase64String(Encoding.UTF8.GetBytes(ToJSON()));

    /// <summary>Decodes Base64 text (the parameter holds Base64, not JSON); "" when the text is not Base64.</summary>
    public string JSONFromBase64(string json)
    {
        var buffer = new byte[(json?.Length ?? 0) * 3 / 4 + 3];
        return Convert.TryFromBase64String(json ?? string.Empty, buffer, out var written)
            ? Encoding.UTF8.GetString(buffer, 0, written)
            : string.Empty;
    }

    internal static T? Parse<T>(string? json) where T : class =>
        json is null ? null : PublicFieldJson.FromJson<T>(json);
}
