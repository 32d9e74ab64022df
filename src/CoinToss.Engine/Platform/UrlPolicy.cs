namespace CoinToss.Engine.Platform;

/// <summary>Which links may be handed to the desktop: web pages only, so a link from outside cannot run a program or open a local file.</summary>
internal static class UrlPolicy
{
    public static bool IsOpenable(string? url, out string reason)
    {
        if (string.IsNullOrEmpty(url))
        {
            reason = "the URL is empty";
            return false;
        }

        // Uri would quietly trim or escape these; a link that needs that is not one we hand on.
        if (url.Any(character => char.IsWhiteSpace(character) || char.IsControl(character)))
        {
            reason = "the URL contains blanks or control characters";
            return false;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps) || address.Host.Length == 0)
        {
            reason = "only http and https URLs are opened";
            return false;
        }

        reason = string.Empty;
        return true;
    }
}
