using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Game;

namespace CoinToss.App.Scenes.Menus;

/// <summary>
/// The toss result over the top of the tray, under the coin's name: the face in large letters and the
/// session's figures below. Anchored to the top centre; it never catches a touch, so the coin stays pressable.
/// </summary>
internal static class TossResultPanel
{
    public static readonly Vector2 Size = new(560f, 134f);

    /// <summary>Below the advertising area and the play screen's title.</summary>
    public const float Top = AdsSetup.AreaHeight + 58f;

    public static TossResult Build(Scene scene, GameObject playScreen, Rigidbody coin, CoinSettler? settler)
    {
        var panel = UiBuilder.Panel(scene, playScreen, "TossResult", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, Top), Size));
        var group = panel.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var background = panel.AddComponent<Image>();
        MenuStyle.Round(background, Size, 18f, new Color(0.06f, 0.08f, 0.12f, 0.78f));
        background.RaycastTarget = false;

        var result = panel.AddComponent<TossResult>();
        result.coin = coin;
        result.settler = settler;
        result.panel = group;
        result.result_txt = Line(scene, panel, "Face", 8f, 46f, 38f, MenuStyle.Accent);
        result.counts_txt = Line(scene, panel, "Counts", 56f, 24f, 17f, Color.White);
        result.streak_txt = Line(scene, panel, "Streaks", 82f, 24f, 17f, MenuStyle.Muted);
        return result;
    }

    /// <summary>The verdict of the last toss, a word on the result panel's last line.</summary>
    public static Text VerdictLine(Scene scene, TossResult result) =>
        Line(scene, result.GameObject, "Verdict", 106f, 22f, 16f, MenuStyle.Muted);

    private static Text Line(Scene scene, GameObject panel, string name, float top, float height, float fontSize, Color color)
    {
        var label = UiBuilder.Label(scene, panel, name, "", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, top), new Vector2(Size.X - 24f, height)), fontSize, TextAlignment.MiddleCenter, color);
        label.Font = MenuStyle.Bold;
        return label;
    }
}
