using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Engine;

namespace Zelqo;

/// <summary>What a player panel and each of its rows share: a label, a button and a status light.</summary>
public abstract class StatusRow : Component
{
    public Text? label_txt;
    public Button? button_btn;
    public Image? status_img;

    public string label
    {
        get => label_txt?.Content ?? string.Empty;
        set
        {
            if (label_txt is not null)
            {
                label_txt.Content = value;
            }
        }
    }

    public Color color
    {
        set
        {
            if (status_img is not null)
            {
                status_img.Color = value;
            }
        }
    }
}
