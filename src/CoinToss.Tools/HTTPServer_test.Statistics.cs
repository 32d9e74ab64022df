/*
 * Fetches and displays the figures for the level number typed into the console. The button starts
 * LevelStatistics_Coroutine, which makes two client calls in turn, first for the statistics and
 * then for the player's own level, and hands both results to ShowStatistics. If the first fails,
 * the run ends with an error; if the second fails, the figures are still shown, without the
 * player's own score.
 */
using System.Collections;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;

namespace Zelqo;

// Level statistics in the console: the stored points of every player on a level as text and as a histogram,
// with this player's own stored score marked. The pass phrase is a setting; it is never shown or logged.
public partial class HTTPServer_test
{
    public string adminPass = string.Empty;
    public InputField? id_statistics_input;
    public Button? statistics_btn;
    public Text? statistics_txt;
    public Image? statistics_img;

    /// <summary>Size of the histogram picture in pixels.</summary>
    public int histogramWidth = 256;
    public int histogramHeight = 128;

    private void WireStatistics() => Wire(statistics_btn, () => StartRoutine(LevelStatistics_Coroutine()));

    private IEnumerator LevelStatistics_Coroutine()
    {
        var id = TextOf(id_statistics_input);
        Info("LevelStatistics " + id);
        if (!TryInt(id, out var levelId))
        {
            Error("LevelStatistics levelId='" + id + "' is not a number");
            yield break;
        }

        // Checked before the client is called, so no request goes out without a phrase; the
        // message names the setting, not its value.
        if (adminPass.Length == 0)
        {
            Error("LevelStatistics needs the admin pass phrase in the settings");
            yield break;
        }

        // Filled in by the client's routine, so its fields are read only after the yield has
        // returned.
        var statistics = new HTTPServer_result();
        yield return Client.LevelStatistics_Coroutine(adminPass, levelId, statistics);
        // A failed request and a reply that parses to null share the error below, where the logged
        // success value tells them apart.
        var data = statistics.success ? LevelStatistics_data.FromJSON(statistics.data ?? string.Empty) : null;
        if (data is null)
        {
            Error("LevelStatistics success:" + statistics.success + " levelId:" + levelId);
            yield break;
        }

        var own = new HTTPServer_result();
        yield return Client.LevelLoad_Coroutine(levelId, string.Empty, own);
        // Null means that there is no own score; a score of 0 is a real value and is still shown.
        int? playerPoints = own.success && own.level_data is { } level ? level.points : null;
        ShowStatistics(levelId, data, playerPoints);
    }

    internal void ShowStatistics(int levelId, LevelStatistics_data data, int? playerPoints)
    {
        var points = data.points ?? [];
        // Min and Max throw on an empty list of integers, so the low and high line is added only
        // when there are points.
        var text = "Level " + levelId + ": " + data.count + " players\nmean " + data.media_points
                   + (points.Count > 0 ? "\nlow " + points.Min() + "  high " + points.Max() : string.Empty);
        if (playerPoints is { } own)
        {
            text += "\nyou " + own + "\nmedia " + data.media(own) + "%  efectividad " + data.efectividad(own) + "%";
        }

        Info("LevelStatistics levelId:" + levelId + " " + data.ToJSON());
        if (statistics_txt is not null)
        {
            statistics_txt.Content = text;
        }

        if (statistics_img is not null)
        {
            // Paint and FromPixels must be given the same width and height, because the pixels are
            // laid out for that size.
            var pixels = LevelHistogram.Paint(points, playerPoints, histogramWidth, histogramHeight);
            statistics_img.Sprite = Texture.FromPixels("level-histogram", histogramWidth, histogramHeight, pixels);
            statistics_img.Color = Color.White;
        }
    }
}
