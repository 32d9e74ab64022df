namespace CoinToss.Engine.Platform;

/// <summary>Opens a link in the user's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/> when it is an http or https URL; false (and logged) otherwise or when it cannot be opened.</summary>
    bool OpenUrl(string url);
}
