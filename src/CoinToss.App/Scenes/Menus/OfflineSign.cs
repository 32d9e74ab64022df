using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;

namespace CoinToss.App.Scenes.Menus;

/// <summary>
/// A small pill in the top right corner, under the advertising area, saying in words that the game is offline
/// (so it never rests on colour alone). Over every screen, it never catches a touch. The right: the left is
/// where the screens keep their Back button and the play screen its history.
/// </summary>
internal static class OfflineSign
{
    public static readonly Vector2 Size = new(160f, 28f);
    public const float Right = 12f;
    public const float Top = AdsSetup.AreaHeight + 12f;

    public static GameObject Build(Scene scene, GameObject parent)
    {
        var sign = UiBuilder.Panel(scene, parent, "OfflineSign", UiLayout.At(UiLayout.TopRight, new Vector2(-Right, Top), Size));
        var group = sign.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var background = sign.AddComponent<Image>();
        MenuStyle.Round(background, Size, Size.Y / 2f, new Color(0.06f, 0.08f, 0.12f, 0.8f));
        background.RaycastTarget = false;

        var dot = UiBuilder.Image(scene, sign, "Dot", UiLayout.At(UiLayout.MiddleLeft, new Vector2(10f, 0f), new Vector2(10f, 10f)), MenuStyle.Muted);
        MenuStyle.Round(dot, new Vector2(10f, 10f), 5f, MenuStyle.Muted);
        dot.RaycastTarget = false;
        MenuStyle.Label(scene, sign, "Label", "Offline", UiLayout.At(UiLayout.MiddleLeft, new Vector2(27f, 0f), new Vector2(Size.X - 33f, Size.Y)), 15f, MenuStyle.Muted, TextAlignment.MiddleLeft, bold: true);
        sign.SetActive(false);
        return sign;
    }
}
