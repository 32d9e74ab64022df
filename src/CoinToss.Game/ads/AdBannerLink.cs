using CoinToss.Engine.Rendering;

namespace Zelqo;

/// <summary>Store links of a house banner, one per platform; kept for the scene configuration.</summary>
[Serializable]
public class AdBannerLink
{
    public bool enabled = true;
    public Texture? sprite;
    public string iOSLink = "";
    public string androidLink = "";
    public string windowsPhoneLink = "";
    public string webLink = "";
    public string SamsungLink = "";
}
