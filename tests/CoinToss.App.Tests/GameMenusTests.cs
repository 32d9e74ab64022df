/*
 * Drives the whole game scene by simulated taps, clicks and keys, and checks which menus show,
 * what labels read and what is stored. The test framework builds a new instance for each case, so
 * a case starts with its own stage and preferences folder, already run for 30 frames. Input is
 * queued for the next frame and takes effect only when frames are run, which the tap and escape
 * helpers do through the common step helper. That helper also fails the test as soon as the scene
 * has logged an error, naming the step.
 */
using System.Numerics;
using CoinToss.App.Scenes.Menus;
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Game;
using Parlim;

namespace CoinToss.App.Tests;

/// <summary>The real game scene driven through its menus with taps, as named steps.</summary>
public sealed class GameMenusTests : IDisposable
{
    private readonly GameSceneStage _stage = new("menus");

    public GameMenusTests()
    {
        Step("the game starts", 30);
    }

    public void Dispose() => _stage.Dispose();

    private Scene Scene => _stage.Host.Scene;

    /// <summary>
    /// Looked up through the singleton at each use, so it is valid only once the scene has run its
    /// first frames, which the constructor sees to.
    /// </summary>
    private Coin_model Coins => GameManager.GetInstance()!.coinModel!;

    private MenuManager Menus => MenuManager.GetInstance()!;

    private void Step(string name, int frames)
    {
        // The log is read from the start of the scene, not just for this step. As every step
        // checks it, the name in the message is that of the first step after which an error was
        // present.
        _stage.Host.RunFrames(frames);
        Assert.True(_stage.Log.Messages(LogLevel.Error).Count == 0, "after \"" + name + "\": " + string.Join("; ", _stage.Log.Messages(LogLevel.Error)));
    }

    /// <summary>Taps the middle of a widget, then lets the screens' fades finish.</summary>
    private void Tap(string name, GameObject target)
    {
        // A tap is sent to a screen position, not to the object, so a hidden target would let it
        // land on whatever is shown there. This check turns that into a clear failure.
        Assert.True(target.ActiveInHierarchy, name + ": " + target.Name + " is not shown");
        var centre = target.GetComponent<UiRect>()!.ScreenRect.Center;
        // The current frame has already been run; the tap is set for the one after it, which is
        // the first that Step runs.
        var frame = _stage.Host.Runtime.Clock.FrameCount + 1;
        _stage.Host.Input.Tap(frame, centre, holdFrames: 3);
        Step(name, 30);
    }

    /// <summary>
    /// Follows a slash-separated path: the first name is looked up in the scene, each further one
    /// among the direct children of the node before. Names must match exactly, and a missing child
    /// throws. Whether the object is shown is not tested here.
    /// </summary>
    private GameObject Find(string path)
    {
        var parts = path.Split('/');
        var node = Scene.Find(parts[0])!.Transform;
        foreach (var part in parts.Skip(1))
        {
            node = Enumerable.Range(0, node.ChildCount).Select(node.GetChild).First(c => c.GameObject.Name == part);
        }

        return node.GameObject;
    }

    /// <summary>
    /// Reads the first text found at or below the object, so for a list it is the label of its
    /// first entry.
    /// </summary>
    private string Label(string path) => Find(path).GetComponentInChildren<Text>()!.Content;

    [Fact]
    public void Open_coins_select_a_design_go_back_and_toss_it()
    {
        Tap("open coins", Find("Menus/MenuPlay/CoinsButton"));
        Assert.True(Menus.isVisible(CoinMenuManager.MenuName.Coins));
        Assert.False(Menus.isVisible(CoinMenuManager.MenuName.Play));
        // The state has to leave PLAY while a side screen is open, since the coin takes presses
        // only in play.
        Assert.Equal(GameManager.State.MENU, GameManager.GetInstance()!.state);
        Assert.True(GameManager.GetInstance()!.zelqo_ads!.isAdBannerShowed);

        Tap("select the dollar", Find("Menus/MenuCoins/CoinList/Content/Row_dollar/SelectButton"));
        Assert.Equal("dollar", Coins.coinSelected);
        Assert.True(Find("Menus/MenuCoins/CoinList/Content/Row_dollar/Selected").ActiveSelf);
        Assert.Equal("flips: 0", Find("Menus/MenuCoins/CoinList/Content/Row_dollar/Flips").GetComponent<Text>()!.Content);

        Tap("back", Find("Menus/MenuCoins/BackButton"));
        Assert.True(Menus.isVisible(CoinMenuManager.MenuName.Play));
        Assert.Equal("Dollar", Label("Menus/MenuPlay/Title"));
        var coin = Scene.Find("Coin")!;
        // Slot 1 of the coin's materials carries the heads face, so its name shows that the design
        // chosen in the list has reached the model on the table.
        Assert.Equal("dollar_heads", coin.GetComponent<MeshRenderer>()!.Materials[1].Name);

        var onScreen = Camera.MainOf(Scene)!.WorldToScreenPoint(coin.Transform.Position);
        var start = _stage.Host.Runtime.Clock.FrameCount + 1;
        // The release comes 30 frames after the press, and the 60 frames run below leave about 30
        // more for the toss to be thrown and counted.
        _stage.Host.Input.Press(start, new Vector2(onScreen.X, onScreen.Y)).Release(start + 30);
        Step("toss", 60);
        Assert.Equal(1, Coins.GetCoinDatabyId("dollar")!.flipCount);
    }

    [Fact]
    public void The_window_icon_is_the_selected_design()
    {
        // Compared by reference: the window must hold the very icon object of the design, not an
        // equal picture.
        Assert.Same(Coins.GetCoinDatabyId("euro")!.ico, _stage.Host.Runtime.Screen.Icon);

        Tap("open coins", Find("Menus/MenuPlay/CoinsButton"));
        Tap("select the dollar", Find("Menus/MenuCoins/CoinList/Content/Row_dollar/SelectButton"));

        Assert.Same(Coins.GetCoinDatabyId("dollar")!.ico, _stage.Host.Runtime.Screen.Icon);
    }

    [Theory]
    [InlineData(450, 700)]
    [InlineData(1200, 500)]
    public void In_a_resized_window_the_buttons_and_the_coin_answer_where_they_are_drawn(int width, int height)
    {
        _stage.Host.Runtime.Screen.Width = width;
        _stage.Host.Runtime.Screen.Height = height;
        // The new size is only seen when frames run, so the rectangles below must be read after
        // this step.
        Step("resize", 2);

        // The two corner buttons stay inside the window and apart, whatever its shape.
        var coinsButton = Find("Menus/MenuPlay/CoinsButton").GetComponent<UiRect>()!.ScreenRect;
        var optionsButton = Find("Menus/MenuPlay/OptionsButton").GetComponent<UiRect>()!.ScreenRect;
        // In order: Coins does not leave on the left, Options does not leave on the right, a gap
        // remains between them, and Options does not go below the bottom edge.
        Assert.True(coinsButton.X >= 0 && optionsButton.Right <= width && coinsButton.Right < optionsButton.X && optionsButton.Bottom <= height,
            $"Coins {coinsButton} and Options {optionsButton} in a {width}×{height} window");

        var coin = Scene.Find("Coin")!;
        var onScreen = Camera.MainOf(Scene)!.WorldToScreenPoint(coin.Transform.Position);
        // Checked before pressing, so that a coin drawn outside the window is reported as such and
        // not as a toss that failed to happen.
        Assert.InRange(onScreen.X, 0f, width);
        Assert.InRange(onScreen.Y, 0f, height);
        var start = _stage.Host.Runtime.Clock.FrameCount + 1;
        _stage.Host.Input.Press(start, new Vector2(onScreen.X, onScreen.Y)).Release(start + 30);
        Step("toss", 60);
        // No design was chosen in this test, so the flip is counted on the one selected at the
        // start.
        Assert.Equal(1, Coins.selectCoinData.flipCount);
    }

    [Fact]
    public void Switching_to_spanish_in_the_options_changes_every_label_at_once()
    {
        Tap("open options", Find("Menus/MenuPlay/OptionsButton"));
        Assert.Equal("English", Label("Menus/MenuOptions/LanguageList/Content"));

        // The language entries are taken by position: child 0 is English, as the label above
        // shows, and child 1 is Spanish. Reordering the list breaks this lookup.
        var spanish = Find("Menus/MenuOptions/LanguageList/Content").Transform.GetChild(1).GameObject;
        Tap("choose Spanish", spanish);

        Assert.Equal(Language.Spanish, LanguageManager.selected);
        Assert.Equal("Opciones", Label("Menus/MenuOptions/Title"));
        Assert.Equal("Sonido", Find("Menus/MenuOptions/SoundToggleCard/SoundToggle/Label").GetComponent<Text>()!.Content);
        // A language keeps its own name whatever language is selected.
        Assert.Equal("Español", spanish.GetComponentInChildren<Text>()!.Content);
        Assert.True(spanish.GetComponent<LanguageBtn>()!.selected);

        Tap("back to play", Find("Menus/MenuOptions/BackButton"));
        // The play and coins screens were not open when the language changed, so these labels show
        // that hidden screens are translated as well.
        Assert.Equal("Monedas", Label("Menus/MenuPlay/CoinsButton"));
        Tap("open coins", Find("Menus/MenuPlay/CoinsButton"));
        Assert.Equal("Mira un anuncio para desbloquear", Label("Menus/MenuCoins/CoinList/Content/Row_gold/AdButton"));
    }

    [Fact]
    public void Sound_starts_on_and_its_toggle_mutes_the_game_while_a_desktop_shows_no_vibration_toggle()
    {
        Tap("open options", Find("Menus/MenuPlay/OptionsButton"));
        var toggle = Find("Menus/MenuOptions/SoundToggleCard/SoundToggle");
        Assert.True(toggle.GetComponent<Toggle>()!.IsOn);
        Assert.False(_stage.Host.Runtime.Audio.Muted);
        var options = Find("Menus/MenuOptions").Transform;
        // Only direct children of the options menu are looked at, by the start of their name.
        Assert.DoesNotContain(Enumerable.Range(0, options.ChildCount), i => options.GetChild(i).GameObject.Name.StartsWith("Vibration", StringComparison.Ordinal));

        Tap("switch sound off", toggle);
        Assert.False(GameSettins_model.GetInstance().sound);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, _stage.Host.Runtime.Preferences.GetInt("sound", -1));
        Assert.True(_stage.Host.Runtime.Audio.Muted);
        Assert.False(_stage.Host.Runtime.Preferences.HasKey("vibration"));

        Tap("switch sound on", toggle);
        Assert.Equal(1, _stage.Host.Runtime.Preferences.GetInt("sound"));
        Assert.False(_stage.Host.Runtime.Audio.Muted);
    }

    /// <summary>
    /// The last two rows are the fallback: a system language the game lacks, or one it cannot tell,
    /// gives English.
    /// </summary>
    [Theory]
    [InlineData("Spanish", Language.Spanish)]
    [InlineData("Catalan", Language.Catalan)]
    [InlineData("English", Language.English)]
    [InlineData("German", Language.English)]
    [InlineData("Unknown", Language.English)]
    public void The_start_language_follows_the_system_when_the_game_speaks_it(string system, Language expected) =>
        Assert.Equal(expected, LanguageChoice.FromSystem(system));

    /// <summary>
    /// Queues the key for the next frame, then runs 30 frames so that a screen opening or closing
    /// has finished before the caller looks.
    /// </summary>
    private void Escape(string name)
    {
        _stage.Host.Input.KeyTap(_stage.Host.Runtime.Clock.FrameCount + 1, Key.Escape);
        Step(name, 30);
    }

    [Theory]
    [InlineData("Menus/MenuPlay/CoinsButton", CoinMenuManager.MenuName.Coins)]
    [InlineData("Menus/MenuPlay/OptionsButton", MenusBuilder.OptionsMenuId)]
    public void Escape_leaves_the_open_screen_for_play(string opener, object screen)
    {
        // The rows pass either an enum member or an integer constant, hence the object parameter;
        // the conversion brings both to the number the menu manager is asked for.
        var screenId = Convert.ToInt32(screen, System.Globalization.CultureInfo.InvariantCulture);
        Tap("open the screen", Find(opener));
        Assert.True(Menus.isVisible(screenId));

        Escape("leave it");

        Assert.False(Menus.isVisible(screenId));
        Assert.True(Menus.isVisible(CoinMenuManager.MenuName.Play));
        // One key press must do one thing: leaving the side screen may not also open the quit
        // question on the play screen it returns to.
        Assert.False(Menus.isVisible(MenusBuilder.QuitMenuId));
        Assert.Equal(GameManager.State.PLAY, GameManager.GetInstance()!.state);
        Assert.False(_stage.Host.Runtime.QuitRequested);
    }

    /// <summary>A side screen's Back returns to the screen whose button opened it, and back on the play screen the game plays.</summary>
    [Theory]
    [InlineData("Menus/MenuStart/StandingButton", MenusBuilder.StandingMenuId, "Menus/MenuStanding/BackButton", MenusBuilder.StartMenuId)]
    [InlineData("Menus/MenuStart/OptionsButton", MenusBuilder.OptionsMenuId, "Menus/MenuOptions/BackButton", MenusBuilder.StartMenuId)]
    [InlineData("Menus/MenuOptions/AuditButton", MenusBuilder.AuditMenuId, "Menus/MenuAudit/BackButton", MenusBuilder.OptionsMenuId)]
    [InlineData("Menus/MenuPlay/Replay/StandingButton", MenusBuilder.StandingMenuId, "Menus/MenuStanding/BackButton", 0)]
    [InlineData("Menus/MenuPlay/Replay/AuditButton", MenusBuilder.AuditMenuId, "Menus/MenuAudit/BackButton", 0)]
    public void Back_returns_to_the_screen_the_side_screen_was_opened_from(string opener, int screen, string back, int openerScreen)
    {
        // The options screen is the common way in, and the branch below moves on to the wanted
        // opener. For the start menu it goes on through the main menu button, for 0, the play
        // screen, it goes back, and for options itself it stays.
        Tap("open options", Find("Menus/MenuPlay/OptionsButton"));
        if (openerScreen == MenusBuilder.StartMenuId)
        {
            Tap("main menu", Find("Menus/MenuOptions/MainMenuButton"));
        }
        else if (openerScreen == 0)
        {
            Tap("back to play", Find("Menus/MenuOptions/BackButton"));
        }

        // Confirms the starting point, so that a failure after Back cannot come from never having
        // been on the opener.
        Assert.True(Menus.isVisible(openerScreen));
        Tap("open the side screen", Find(opener));
        Assert.True(Menus.isVisible(screen));

        Tap("back", Find(back));

        Assert.False(Menus.isVisible(screen));
        Assert.True(Menus.isVisible(openerScreen));
        if (openerScreen == 0)
        {
            Assert.Equal(GameManager.State.PLAY, GameManager.GetInstance()!.state);
        }
    }

    [Fact]
    public void Escape_on_play_asks_first_then_cancel_or_escape_keeps_playing_and_quit_quits()
    {
        Escape("ask to quit");
        Assert.True(Menus.isVisible(MenusBuilder.QuitMenuId));
        // The question lies over the play screen and does not replace it, which is why the press
        // on the coin below needs a test of its own.
        Assert.True(Menus.isVisible(CoinMenuManager.MenuName.Play));
        Assert.False(_stage.Host.Runtime.QuitRequested);

        // While the question is open a press on the coin tosses nothing.
        var coin = Camera.MainOf(Scene)!.WorldToScreenPoint(Scene.Find("Coin")!.Transform.Position);
        _stage.Host.Input.Tap(_stage.Host.Runtime.Clock.FrameCount + 1, new Vector2(coin.X, coin.Y), holdFrames: 10);
        Step("press the coin under the question", 30);
        // Flips are stored under the design's id followed by "_fc"; the first design is the one in
        // play here.
        Assert.Equal(0, _stage.Host.Runtime.Preferences.GetInt(Coins.coinData[0].id + "_fc"));

        Escape("escape again");
        // Escape works as a switch: it opens the question when closed and closes it when open, and
        // neither way requests quitting.
        Assert.False(Menus.isVisible(MenusBuilder.QuitMenuId));
        Escape("ask again");
        Tap("cancel", Find("Menus/MenuQuit/QuestionCard/CancelButton"));
        Assert.False(Menus.isVisible(MenusBuilder.QuitMenuId));
        Assert.False(_stage.Host.Runtime.QuitRequested);

        Escape("ask once more");
        Tap("quit", Find("Menus/MenuQuit/QuestionCard/QuitButton"));
        // Quitting is only a request recorded by the runtime, so the test can still read it after
        // the button was tapped.
        Assert.True(_stage.Host.Runtime.QuitRequested);
    }
}
