using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Engine;

namespace Zelqo;

/// <summary>One row of a player panel: one action, coloured by outcome; a click writes its detail to the log.</summary>
public class PlayerUI_test : Component
{
    public Text? label_txt;
    public Button? button_btn;
    public Image? status_img;
    public string logMessage = "Debug not set";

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

    protected override void Start() => button_btn?.OnClick.AddListener(() => Log.Info(logMessage));
}
