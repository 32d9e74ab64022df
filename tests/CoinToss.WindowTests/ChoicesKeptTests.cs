/*
 * Launches the game twice in each test and compares the second run with the first. One test
 * changes settings by mouse and restarts on the same data folder; the other compares an English
 * start with a first start under a Catalan locale. Language is judged by how much a label's pixels
 * differ from the English screenshot, sound by the colour of its check mark, and the stored
 * language by reading the preferences.
 */
using CoinToss.WindowTests.Support;

namespace CoinToss.WindowTests;

/// <summary>Behaviour: the language and the sound setting the player chose are there again after a restart.</summary>
[Collection(WindowTestCollection.Name)]
public sealed class ChoicesKeptTests
{
    // Window pixels at 800×600, where one UI unit is one pixel.
    private const int OptionsButtonX = 690, OptionsButtonY = 552;
    private const int CatalanRowX = 400, CatalanRowY = 368;
    private const int SoundToggleX = 400, SoundToggleY = 155;
    private const int CoinsButtonX = 110, CoinsButtonY = 552;
    private const int BackX = 80, BackY = 89;

    private static readonly PixelRegion CoinsButtonLabel = new(40, 540, 140, 24);
    private static readonly PixelRegion OptionsTitle = new(300, 72, 200, 36);
    /// <summary>
    /// Sampled at the toggle's height but well left of the click point, so the mark is read apart
    /// from where the pointer rests.
    /// </summary>
    private static readonly PixelRegion SoundCheckmark = PixelRegion.Around(195, 155, 5);
    private static readonly PixelRegion DollarRowCard = new(360, 215, 60, 20);
    private static readonly PixelRegion CoinsButtonFill = new(30, 530, 24, 12);
    /// <summary>
    /// Average channel values from 0 to 255. A distance under 40 counts as this colour and one over
    /// 60 as clearly not; between the two, neither check passes.
    /// </summary>
    private static readonly (double, double, double) Green = (71, 199, 115);
    private static readonly (double, double, double) Card = (33, 41, 59);
    private static readonly (double, double, double) Yellow = (250, 194, 56);

    [SkippableFact]
    public void Catalan_and_sound_off_survive_a_restart()
    {
        // Both launches get this folder through the same options, which is how the second run
        // finds what the first one stored.
        var dataHome = Directory.CreateTempSubdirectory("cointoss-choices-").FullName;
        try
        {
            var options = new AppUnderXvfb.LaunchOptions(DataHome: dataHome);
            Screenshot english;
            // The block ends the first session before the second opens the same data folder; the
            // English screenshot is declared outside because it is compared after the restart.
            using (var first = AppUnderXvfb.Start(nameof(Catalan_and_sound_off_survive_a_restart) + "-first", options, "--scene", "game"))
            {
                english = first.CaptureWhenSettled("play-english");
                first.Click(OptionsButtonX, OptionsButtonY);
                var screen = first.WaitFor("options", shot => shot.MeanDifference(english, OptionsTitle) > 4);
                first.CaptureWhenSettled("options");
                // The click below flips the setting, so it turns sound off only if sound starts
                // on.
                Assert.True(Screenshot.ColourDistance(screen.Average(SoundCheckmark), Green) < 40, "sound is not on at a first start; see " + screen.Path);

                first.Click(SoundToggleX, SoundToggleY);
                first.WaitFor("sound-off", shot => Screenshot.ColourDistance(shot.Average(SoundCheckmark), Green) > 60);
                first.Click(CatalanRowX, CatalanRowY);
                // Watches the stored preference and ignores the screenshot, so the game is not
                // told to stop before the language has been written.
                first.WaitFor("catalan-chosen", _ => StoredPreferences.Text(first.DataFolder, "language") == "Catalan", TimeSpan.FromSeconds(20));
                first.Signal("TERM");
                // Exit code 0 shows that the game shut down in order on TERM; a process killed by
                // the signal would report another code.
                Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(30)));
            }

            using var second = AppUnderXvfb.Start(nameof(Catalan_and_sound_off_survive_a_restart) + "-second", options, "--scene", "game");
            var play = second.CaptureWhenSettled("play-after-restart");
            // Same screen and same region in both runs, so a difference above 4 comes from the
            // label's wording.
            var relabelled = play.MeanDifference(english, CoinsButtonLabel);
            Assert.True(relabelled > 4, $"the Coins button is in English again after the restart (difference {relabelled:0.0}); see {english.Path} and {play.Path}");

            // The coins screen in Catalan (its coin names translated) for the eye: text is not read from pixels here.
            second.Click(CoinsButtonX, CoinsButtonY);
            second.WaitFor("coins-catalan", shot => Screenshot.ColourDistance(shot.Average(DollarRowCard), Card) < 40);
            second.CaptureWhenSettled("coins-catalan");
            second.Click(BackX, BackY);
            play = second.WaitFor("play-again", shot => Screenshot.ColourDistance(shot.Average(CoinsButtonFill), Yellow) < 40);
            // The settled play screen becomes the new baseline: the options title below is
            // detected as a change against this shot, not against the English one.
            play = second.CaptureWhenSettled("play-again");

            second.Click(OptionsButtonX, OptionsButtonY);
            var reopened = second.WaitFor("options-after-restart", shot => shot.MeanDifference(play, OptionsTitle) > 4);
            reopened = second.CaptureWhenSettled("options-after-restart");
            Assert.True(Screenshot.ColourDistance(reopened.Average(SoundCheckmark), Green) > 60, "sound is on again after the restart; see " + reopened.Path);
        }
        finally
        {
            // The second session is declared inside the try block, so it is disposed before this
            // runs and the folder is no longer in use by the game.
            Directory.Delete(dataHome, recursive: true);
        }
    }

    [SkippableFact]
    public void A_first_start_speaks_the_desktop_language()
    {
        var dataHome = Directory.CreateTempSubdirectory("cointoss-first-start-").FullName;
        try
        {
            Screenshot english;
            // The English reference run is not given the temporary folder, which therefore holds
            // nothing from it when the Catalan run starts.
            using (var plain = AppUnderXvfb.Start(nameof(A_first_start_speaks_the_desktop_language) + "-english",
                       new AppUnderXvfb.LaunchOptions(Environment: Locale("C")), "--scene", "game"))
            {
                english = plain.CaptureWhenSettled("play-english");
            }

            var catalanDesktop = new AppUnderXvfb.LaunchOptions(DataHome: dataHome, Environment: Locale("ca_ES.UTF-8"));
            using var first = AppUnderXvfb.Start(nameof(A_first_start_speaks_the_desktop_language) + "-catalan",
                catalanDesktop, "--scene", "game");
            var play = first.CaptureWhenSettled("play-catalan-desktop");
            var relabelled = play.MeanDifference(english, CoinsButtonLabel);
            Assert.True(relabelled > 4, $"a first start on a Catalan desktop shows English (difference {relabelled:0.0}); see {english.Path} and {play.Path}");
            // The label is already Catalan while no language is stored: it was taken from the
            // locale, and a first start does not record it as the player's choice.
            Assert.Null(StoredPreferences.Text(first.DataFolder, "language"));
        }
        finally
        {
            Directory.Delete(dataHome, recursive: true);
        }
    }

    /// <summary>
    /// LC_ALL and LANG carry the same value, and LANGUAGE, which gettext-style lookups consult
    /// ahead of them, is null, so no entry names a second language.
    /// </summary>
    private static Dictionary<string, string?> Locale(string locale) => new()
    {
        ["LANGUAGE"] = null,
        ["LC_ALL"] = locale,
        ["LC_MESSAGES"] = null,
        ["LANG"] = locale,
    };
}
