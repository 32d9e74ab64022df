namespace CoinToss.Engine.Web;

/// <summary>Sends form posts. The game reaches the network only through this, so tests can put a fake in its place.</summary>
public interface IWebClient
{
    /// <summary>
    /// Starts a POST of <paramref name="fields"/> as an "application/x-www-form-urlencoded" UTF-8 body, fields in the
    /// given order. Returns at once; a routine yields on the request until <see cref="FormRequest.IsComplete"/>.
    /// </summary>
    /// <param name="timeout">How long the whole exchange may take; none when null.</param>
    FormRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan? timeout = null);
}
