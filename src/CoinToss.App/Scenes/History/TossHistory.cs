using System.Globalization;
using CoinToss.App.Fairness;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Game;
using Parlim;

namespace CoinToss.App.Scenes.History;

/// <summary>
/// The session beside the tray: the last results as chips (a letter in the current language on a colour, never the
/// colour alone), the counts, shares and streaks, a reset and a CSV export; and the last toss's replay code with a
/// button that throws it again on the table. A landing is a new count on the result panel's tally.
/// </summary>
public class TossHistory : LocationComponent
{
    public static readonly Color HeadsColor = new(0.98f, 0.76f, 0.22f);
    public static readonly Color TailsColor = new(0.62f, 0.74f, 0.94f);
    public static readonly Color EdgeColor = new(0.94f, 0.36f, 0.32f);
    public static readonly Color EmptyColor = new(1f, 1f, 1f, 0.12f);

    public GameController? controller;
    public TossResult? result;
    public Image[] chips = [];
    public Text[] chipLetters = [];
    public Text? counts_txt;
    public Text? streaks_txt;
    public Text? code_txt;
    public Text? saved_txt;

    /// <summary>Where exports go; the user's documents folder unless a test says otherwise.</summary>
    public Func<string> documentsFolder = () => Engine.Platform.DocumentsFolder.Resolve();

    public TimeProvider time = TimeProvider.System;

    private TossSession? _session;
    private TossInput? _thrown;
    private int _seen;

    public TossSession session => _session ??= new TossSession(result!.tally);

    /// <summary>The replay code of the last toss thrown, or null before the first.</summary>
    public string? lastCode { get; private set; }

    /// <summary>The path of the last export, or null.</summary>
    public string? savedPath { get; private set; }

    protected override void Start()
    {
        controller!.Tossed += OnTossed;
        Redraw();
    }

    protected override void OnDestroy()
    {
        if (controller is not null)
        {
            controller.Tossed -= OnTossed;
        }
    }

    protected override void Update()
    {
        var tally = result!.tally;
        if (tally.Total == _seen)
        {
            return;
        }

        if (tally.Total > _seen && result.last is { } face)
        {
            session.Record(new SessionToss(time.GetUtcNow(), face, _thrown?.ChargeShare ?? 0f, lastCode ?? ""));
            // A session's tosses can be read back from the log and replayed (--autotoss writes its own "Toss" line).
            Log.Info("Landed " + (lastCode ?? "?") + ": " + face switch { CoinFace.Heads => "heads", CoinFace.Tails => "tails", _ => "edge" });
        }

        _seen = tally.Total;
        Redraw();
    }

    public void OnBtn_reset()
    {
        session.Reset();
        _seen = 0;
        savedPath = null;
        Redraw();
    }

    public void OnBtn_export()
    {
        try
        {
            savedPath = session.Export(documentsFolder(), time.GetUtcNow());
            Log.Info("Session exported to " + savedPath);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            savedPath = null;
            Log.Warning("Session export failed: " + failure.Message);
            if (saved_txt is not null)
            {
                saved_txt.Content = LanguageManager.Get("Could not save the session") + ": " + failure.Message;
            }

            return;
        }

        Redraw();
    }

    /// <summary>Puts the last replay code on the clipboard, to paste into <c>--replay</c> or a message.</summary>
    public void OnBtn_copy()
    {
        if (lastCode is null)
        {
            return;
        }

        Runtime.Clipboard.SetText(lastCode);
        Log.Info("Replay code " + lastCode + " copied");
    }

    /// <summary>Throws the last toss again from its code: the coin is put back where it lay and lands as it did.</summary>
    public void OnBtn_replay()
    {
        if (lastCode is null || TossCode.TryDecode(lastCode, ReplayBuild.Tag, out var toss) != TossCodeProblem.None)
        {
            return;
        }

        var coin = controller!.coin!;
        controller.soundController?.Play("coin");
        TossLaunch.Fire(coin, GameScene.CoinThickness / 2f, toss, controller.forceCoinMin, controller.forceCoinMax, controller.radiusXplosion);
        _thrown = toss;
    }

    private void OnTossed(TossInput toss)
    {
        _thrown = toss;
        lastCode = TossCode.Encode(toss, ReplayBuild.Tag);
        if (code_txt is not null)
        {
            code_txt.Content = lastCode;
        }
    }

    protected override void OnLanguageChange(Language language) => Redraw();

    private void Redraw()
    {
        var latest = session.Latest.ToArray();
        for (var i = 0; i < chips.Length; i++)
        {
            // Oldest first, filling from the top left; the newest is the last chip drawn.
            var toss = i < latest.Length ? latest[i] : (SessionToss?)null;
            chips[i].Color = toss?.Face switch
            {
                CoinFace.Heads => HeadsColor,
                CoinFace.Tails => TailsColor,
                CoinFace.Edge => EdgeColor,
                _ => EmptyColor,
            };
            chipLetters[i].Content = toss is { } shown ? LanguageManager.Get(LetterKey(shown.Face)) : "";
        }

        var tally = session.Tally;
        if (counts_txt is not null)
        {
            counts_txt.Content = Figure(tally, CoinFace.Heads, "Heads") + "\n" + Figure(tally, CoinFace.Tails, "Tails") + "\n" + Figure(tally, CoinFace.Edge, "Edge");
        }

        if (streaks_txt is not null)
        {
            streaks_txt.Content = LanguageManager.Get("Streak") + ": " + Run(tally.CurrentStreak) + "\n" + LanguageManager.Get("Longest") + ": " + Run(tally.LongestStreak);
        }

        if (saved_txt is not null)
        {
            saved_txt.Content = savedPath is null ? "" : LanguageManager.Get("Saved to") + " " + savedPath;
        }

        if (code_txt is not null)
        {
            code_txt.Content = lastCode ?? "—";
        }
    }

    /// <summary>The chip's letter key: H, T, E in English; the tables give each language its own.</summary>
    public static string LetterKey(CoinFace face) => face switch
    {
        CoinFace.Heads => "H",
        CoinFace.Tails => "T",
        _ => "E",
    };

    private static string Figure(TossTally tally, CoinFace face, string key) =>
        LanguageManager.Get(key) + " " + tally.Count(face).ToString(CultureInfo.InvariantCulture)
        + " (" + Math.Round(tally.Percent(face), MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture) + " %)";

    private static string Run((CoinFace Face, int Length) run) =>
        run.Length == 0 ? "0" : run.Length.ToString(CultureInfo.InvariantCulture) + " " + LanguageManager.Get(LetterKey(run.Face));
}
