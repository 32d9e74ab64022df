/*
 * Lays out a manual test screen for the ad manager and wires it to one Test_Zelqo_Ads component.
 * The ad setup is built first and handed to that component, whose methods serve as the click
 * handlers. The texts created here are stored in its fields, so the component holds the labels for
 * its status and log. Controls fill the left half, status and events the right.
 */
using CoinToss.Engine;
using CoinToss.Engine.UI;
using Zelqo;

namespace CoinToss.App.Scenes.Tools;

/// <summary>
/// The ads test panel over the game's own ad setup: a button per operation of the ad manager, a status line per
/// format rewritten every frame, and the collected events. The advertising area stays along the top.
/// </summary>
public static class AdsScene
{
    public const string Name = "ads";

    /// <summary>Room left at the top for the advertising area.</summary>
    private const float Top = AdsSetup.AreaHeight + 4f;

    public static void Build(Scene scene)
    {
        var root = ToolUi.Screen(scene, "Ads test panel");
        var ads = AdsSetup.Build(scene);
        var panel = scene.CreateObject("Test_Zelqo_Ads").AddComponent<Test_Zelqo_Ads>();
        panel.zelqo_Ads = ads;

        panel.header_txt = ToolUi.Label(scene, root, "Header", "Test Zelqo_Ads", ToolUi.At(8f, Top, 784f, 32f), 22f);
        (string Label, Action Click)[] buttons =
        [
            ("Show banner", panel.OnBtn_ShowAdbanner),
            ("Hide banner", panel.OnBtn_HideAdbanner),
            ("Load interstitial", panel.OnBtn_LoadInterestial),
            ("Show interstitial", panel.OnBtn_ShowInterestial),
            ("Load reward video", panel.OnBtn_LoadRewardVideo),
            ("Show reward video", panel.OnBtn_ShowRewardVideo),
            ("Load reward interstitial", panel.OnBtn_LoadRewardInterestial),
            ("Show reward interstitial", panel.OnBtn_ShowRewardInterstial),
        ];
        var y = Top + 40f;
        for (var i = 0; i < buttons.Length; i++)
        {
            // Two columns filled row by row: i % 2 picks the column and the integer division i / 2
            // the row. Button 5 lands at x = 204, 92 below the first row.
            var button = ToolUi.Button(scene, root, "Button" + i, buttons[i].Label, ToolUi.At(8f + i % 2 * 196f, y + i / 2 * 46f, 188f, 38f));
            button.OnClick.AddListener(buttons[i].Click);
        }

        // Skips the four rows that eight buttons take; a ninth button would need a fifth row here.
        y += 4 * 46f;
        var auto = ToolUi.Button(scene, root, "RewardAuto", "Load or show reward", ToolUi.At(8f, y, 384f, 44f), ToolUi.MainButtonColor);
        auto.OnClick.AddListener(panel.OnBtn_LoadOrShowRewardAuto);
        var clear = ToolUi.Button(scene, root, "Clear", "Clear log", ToolUi.At(8f, y + 52f, 188f, 34f), ToolUi.Off);
        clear.OnClick.AddListener(panel.OnBtn_CLS);

        var status = UiBuilder.Panel(scene, root, "Status", ToolUi.At(404f, Top + 40f, 388f, 176f), ToolUi.PanelColor);
        // Each index is a row 33 units down. Five rows end at 170, within the panel's height of
        // 176; a sixth would not fit.
        panel.info_isAdBannerShowed_txt = StatusLine(scene, status, 0);
        panel.info_Banner_txt = StatusLine(scene, status, 1);
        panel.info_Interstetial_txt = StatusLine(scene, status, 2);
        panel.info_RewardInterestetial_txt = StatusLine(scene, status, 3);
        panel.info_RewardVideo_txt = StatusLine(scene, status, 4);

        // The height is what remains of a 600-unit layout: starting at Top + 224, the panel ends
        // at 592 whatever Top is, leaving a margin of 8.
        var events = UiBuilder.Panel(scene, root, "Events", ToolUi.At(404f, Top + 224f, 388f, 600f - Top - 232f), ToolUi.PanelColor);
        panel.debug_txt = ToolUi.Label(scene, events, "Log", "", UiLayout.Stretch(8f), 14f, TextAlignment.UpperLeft, ToolUi.DimText);
    }

    private static Text StatusLine(Scene scene, GameObject parent, int index) =>
        ToolUi.Label(scene, parent, "Status" + index, "", ToolUi.At(12f, 8f + index * 33f, 364f, 30f), 17f);
}
