using System.Globalization;

namespace CoinToss.AdNetwork;

/// <summary>A banner size in UI units; a width of 0 means the full width of the screen.</summary>
public sealed record AdSize(string Name, float Width, float Height)
{
    public static readonly AdSize Banner = new("BANNER", 320f, 50f);

    public static readonly AdSize LargeBanner = new("LARGE_BANNER", 320f, 100f);

    /// <summary>Full screen width, 50 units tall.</summary>
    public static readonly AdSize SmartBanner = new("SMART_BANNER", 0f, 50f);

    public bool IsFullWidth => Width <= 0f;

    /// <summary>"SMART_BANNER (full width x 50)", "BANNER 320x50".</summary>
    public override string ToString() =>
        IsFullWidth ? Name + " (full width x " + Units(Height) + ")" : Name + " " + Units(Width) + "x" + Units(Height);

    private static string Units(float value) => value.ToString("0", CultureInfo.InvariantCulture);
}

public enum AdPosition
{
    Top,
    Bottom,
}
