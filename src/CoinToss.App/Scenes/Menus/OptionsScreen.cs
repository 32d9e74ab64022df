/*
 * Builds the options panel from the top down: the header, one or two setting toggles, the language
 * list, then the card for the player's seed. Vertical places all derive from one running offset
 * below the header, so a changed height has to be carried into the blocks under it. The toggles
 * write straight into the settings model, while Language_Scroll and PlayerSeedOption drive their
 * own parts through the references handed to them here. MenusBuilder finishes the returned screen
 * by adding the audit and main menu buttons and a second listener on Back.
 */
using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Game;
using Parlim;

namespace CoinToss.App.Scenes.Menus;

/// <summary>The options screen: sound and vibration toggles that write the settings, the language list and the player's seed.</summary>
internal static class OptionsScreen
{
    public const float PanelWidth = 460f;
    /// <summary>
    /// Also sets the height of the list's window, which is sized for three rows with their 6-unit
    /// gaps.
    /// </summary>
    public const float LanguageRowHeight = 48f;
    public const float SeedCardHeight = 92f;

    /// <summary>The two buttons side by side along the bottom (the audit and the main menu).</summary>
    public static readonly Vector2 BottomButtonSize = new(220f, 46f);

    /// <summary>
    /// Returns the screen with its controls wired but without navigation: MenusBuilder decides
    /// where Back leads, because that depends on which button opened the options.
    /// </summary>
    public static MenuOptions Build(Scene scene, GameObject parent)
    {
        var group = UiBuilder.GroupPanel(scene, parent, "MenuOptions", MenuStyle.Backdrop);
        var root = group.GameObject;
        var screen = root.AddComponent<MenuOptions>();

        var top = CoinsScreen.HeaderTop;
        var back = MenuStyle.Button(scene, root, "BackButton", "Back",
            UiLayout.At(UiLayout.TopLeft, new Vector2(16f, top + 2f), CoinsScreen.BackSize), MenuStyle.Soft, screen.OnBack, 20f);
        // MenusBuilder fetches the Back button through this field to add its own listener and to
        // register it for the back key, so the field must keep pointing at an object with a
        // Button.
        screen.firstSelected = back.GameObject;
        MenuStyle.Label(scene, root, "Title", "Options", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, top), new Vector2(420f, CoinsScreen.HeaderHeight)), 28f, Color.White, bold: true);

        var y = top + CoinsScreen.HeaderHeight + 16f;
        // A toggle that does nothing is worse than none: vibration shows only where the device can vibrate,
        // and its stored setting stays as it is either way. Where it shows, the two toggles share one row, so
        // the seed card below keeps its place above the bottom buttons.
        if (scene.Runtime.Device.CanVibrate)
        {
            // Two cards and a 12-unit gap fill the panel width: (460 - 12) / 2 = 224 each. Their
            // centres sit (224 + 12) / 2 = 118 either side of the middle, so the left card spans
            // -230 to -6 and the right one 6 to 230.
            var half = (PanelWidth - 12f) / 2f;
            var offset = (half + 12f) / 2f;
            screen.sound_tog = SettingToggle(scene, root, "SoundToggle", "Sound", new Vector2(-offset, y), half, value => GameSettins_model.GetInstance().sound = value);
            // Assigned in this branch only. On a device that cannot vibrate the field keeps its
            // initial value, so code using it has to allow for a missing toggle.
            screen.vibration_tog = SettingToggle(scene, root, "VibrationToggle", "Vibration", new Vector2(offset, y), half, value => GameSettins_model.GetInstance().vibration = value);
        }
        else
        {
            screen.sound_tog = SettingToggle(scene, root, "SoundToggle", "Sound", new Vector2(0f, y), PanelWidth, value => GameSettins_model.GetInstance().sound = value);
        }

        MenuStyle.Label(scene, root, "LanguageTitle", "Language",
            UiLayout.At(UiLayout.TopCenter, new Vector2(0f, y + 68f), new Vector2(PanelWidth, 30f)), 20f, MenuStyle.Muted, TextAlignment.MiddleLeft, bold: true);
        // The height is 3 × (48 + 6) + 8 = 170, so the list ends at y + 272. The seed card repeats
        // the row arithmetic with 14 instead of 8 and starts at y + 278; the message under the
        // card repeats it too, so all three must change together.
        var list = UiBuilder.ScrollList(scene, root, "LanguageList", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, y + 102f), new Vector2(PanelWidth + 8f, 3f * (LanguageRowHeight + 6f) + 8f)));
        list.Spacing = 6f;
        var languages = root.AddComponent<Language_Scroll>();
        // The list copies this template into the scroll content given on the next line; the
        // template itself has no parent and is not part of the panel.
        languages.languageBtn_prefab = LanguageButtonTemplate();
        languages.layoutGroup = list.Content!.GameObject;

        // The seed verified tosses mix in; a new or typed one changes every toss after it, never one already thrown.
        var seedCard = MenuStyle.Card(scene, root, "PlayerSeedCard",
            UiLayout.At(UiLayout.TopCenter, new Vector2(0f, y + 102f + 3f * (LanguageRowHeight + 6f) + 14f), new Vector2(PanelWidth, SeedCardHeight)), MenuStyle.CardFill, 14f);
        var seedOption = seedCard.AddComponent<PlayerSeedOption>();
        // Starts empty and carries no localization component, since a seed is data and not a
        // phrase to translate.
        seedOption.seed_txt = MenuStyle.Label(scene, seedCard, "PlayerSeed", "", UiLayout.At(UiLayout.TopLeft, new Vector2(12f, 6f), new Vector2(PanelWidth - 150f, 36f)),
            16f, Color.White, TextAlignment.MiddleLeft, translate: false);
        MenuStyle.Button(scene, seedCard, "NewSeedButton", "New seed", UiLayout.At(UiLayout.TopRight, new Vector2(-8f, 6f), new Vector2(124f, 36f)), MenuStyle.Soft, seedOption.OnBtn_newSeed, 15f);

        var field = UiBuilder.InputField(scene, seedCard, "SeedField", UiLayout.At(UiLayout.TopLeft, new Vector2(12f, 50f), new Vector2(PanelWidth - 160f, 34f)), "Your own seed (hex)");
        field.CharacterLimit = 80;
        field.TextComponent!.FontSize = 15f;
        field.Placeholder!.FontSize = 15f;
        // The placeholder's English text doubles as its localization key, so both strings must
        // stay equal to the key in use.
        MenuStyle.Localize(field.Placeholder, "Your own seed (hex)");
        // Ending the edit and pressing Use run the same method. The text passed by the event is
        // dropped, because PlayerSeedOption has the field itself, assigned just below.
        field.OnEndEdit.AddListener(_ => seedOption.OnBtn_useSeed());
        seedOption.seed_field = field;
        MenuStyle.Button(scene, seedCard, "UseSeedButton", "Use", UiLayout.At(UiLayout.TopRight, new Vector2(-8f, 50f), new Vector2(124f, 34f)), MenuStyle.Primary, seedOption.OnBtn_useSeed, 15f);
        seedOption.message_txt = MenuStyle.Label(scene, root, "SeedMessage", "",
            UiLayout.At(UiLayout.TopCenter, new Vector2(0f, y + 102f + 3f * (LanguageRowHeight + 6f) + 14f + SeedCardHeight + 1f), new Vector2(PanelWidth + 100f, 18f)),
            13f, MenuStyle.Muted, translate: false);
        return screen;
    }

    // Touch targets are the whole card; the setter writes the store, the screen only shows the value.
    private static Toggle SettingToggle(Scene scene, GameObject root, string name, string key, Vector2 at, float width, Action<bool> write)
    {
        // The card takes the name with "Card" appended and the toggle inside keeps the plain name,
        // so a lookup by name can tell them apart.
        var card = MenuStyle.Card(scene, root, name + "Card", UiLayout.At(UiLayout.TopCenter, at, new Vector2(width, 50f)), MenuStyle.CardFill, 14f);
        var toggle = UiBuilder.Toggle(scene, card, name, key, UiLayout.Stretch(10f), onValueChanged: write);
        // Relies on the child order UiBuilder.Toggle creates: the box first, the label second. If
        // that order changes, these lookups find the wrong object or none.
        var box = toggle.GameObject.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        MenuStyle.Round(box, new Vector2(26f, 26f), 6f, MenuStyle.Soft);
        MenuStyle.Round(toggle.Checkmark!, new Vector2(16f, 16f), 4f, MenuStyle.Success);
        var label = toggle.GameObject.Transform.GetChild(1).GameObject.GetComponent<Text>()!;
        label.FontSize = 20f;
        label.Font = MenuStyle.Bold;
        MenuStyle.Localize(label, key);
        return toggle;
    }

    /// <summary>A language button outside the scene, copied once per language by the list.</summary>
    private static GameObject LanguageButtonTemplate()
    {
        // The template has no parent to take a width from, so the background is painted for the
        // full panel width and one row's height.
        var size = new Vector2(PanelWidth, LanguageRowHeight);
        var go = Node("LanguageButton", null, UiLayout.Row(LanguageRowHeight));
        var background = go.AddComponent<Image>();
        MenuStyle.Round(background, size, 14f, MenuStyle.CardFill);
        var button = go.AddComponent<Button>();
        button.TargetImage = background;

        var mark = Node("Mark", go, UiLayout.At(UiLayout.MiddleLeft, new Vector2(14f, 0f), new Vector2(22f, 22f)));
        var markImage = mark.AddComponent<Image>();
        // A radius of half the side turns the 22-unit square into a disc.
        MenuStyle.Round(markImage, new Vector2(22f, 22f), 11f, MenuStyle.Success);
        markImage.RaycastTarget = false;

        // Stretched over the row, then made 80 narrower and moved 24 to the right: in a 460-wide
        // row the text runs from 64 to 444, clear of the mark, which ends at 36.
        var labelObject = Node("Label", go, new UiLayout(Vector2.Zero, Vector2.One, UiLayout.Center, new Vector2(24f, 0f), new Vector2(-80f, 0f)));
        var label = labelObject.AddComponent<Text>();
        label.FontSize = 20f;
        label.Font = MenuStyle.Bold;
        label.Alignment = TextAlignment.MiddleLeft;
        // No key is set here; LanguageBtn receives the component along with the text and the mark,
        // so each copy can be given its own language.
        var localizer = labelObject.AddComponent<UIText_LocationComponent>();

        var languageButton = go.AddComponent<LanguageBtn>();
        languageButton.image = markImage;
        languageButton.uiText = label;
        languageButton.uiText_loc = localizer;
        return go;
    }

    /// <summary>
    /// Creates an object with a UiRect but without a scene, which the UiBuilder helpers would
    /// require. A null parent leaves it as the root of its own tree.
    /// </summary>
    private static GameObject Node(string name, GameObject? parent, UiLayout layout)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            // Dropping the world pose makes the child's place count from its parent, as the layout
            // applied below expects.
            go.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }

        go.AddComponent<UiRect>().Apply(layout);
        return go;
    }
}
