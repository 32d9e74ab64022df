using System.Globalization;
using CoinToss.Engine;
using CoinToss.Engine.UI;
using Parlim;

namespace CoinToss.Game;

/// <summary>
/// Where the player's best verified streak stands among all players: the best, the share of players it is ahead
/// of (the server's standing), and the players just above and below on the board; offline it says so. It asks the
/// server afresh each time it opens, and follows new bests and language changes while open.
/// </summary>
public class MenuStanding : CoinMenuController
{
    public StreakStanding? standing;
    public Text? best_txt;
    public Text? share_txt;
    public Text? status_txt;

    /// <summary>One row per board entry shown, best first: the name (with "you" on the player's own) and the points.</summary>
    public Text[] rowNames = [];
    public Text[] rowPoints = [];

    /// <summary>The board's heading, shown with its rows.</summary>
    public GameObject? board;

    protected override void Start()
    {
        if (standing is not null)
        {
            standing.Changed += Redraw;
        }

        Redraw();
    }

    protected override void OnDestroy()
    {
        if (standing is not null)
        {
            standing.Changed -= Redraw;
        }
    }

    protected override void OnEnable() => LanguageManager.Event_Changed += OnLanguage;

    protected override void OnDisable() => LanguageManager.Event_Changed -= OnLanguage;

    public override void OnPreOpen()
    {
        // While the screen is shown, Space must not toss the coin behind it.
        if (GameManager.GetInstance() is { } game)
        {
            game.state = GameManager.State.MENU;
        }

        standing?.Refresh();
    }

    public override void OnPreClose()
    {
        base.OnPreClose();
        if (standing is not null)
        {
            standing.wanted = false;
        }
    }

    private void OnLanguage(Language language) => Redraw();

    public void Redraw()
    {
        var s = standing;
        if (s is null)
        {
            return;
        }

        var shown = s.state == StandingState.Shown;
        SetText(best_txt, BestLine(s));
        SetText(share_txt, shown ? ShareLine(s) : string.Empty);
        SetText(status_txt, s.state switch
        {
            StandingState.Offline => LanguageManager.Get("Offline: your standing shows once the game is connected"),
            StandingState.Loading or StandingState.Idle => LanguageManager.Get("Asking the server…"),
            StandingState.NoStreak => LanguageManager.Get("No verified streak yet: verified tosses in a row landing one face make one"),
            StandingState.Failed => LanguageManager.Get("The server did not answer with a standing"),
            _ => string.Empty,
        });

        var rows = shown || s.state == StandingState.NoStreak ? s.rivals : [];
        board?.SetActive(rows.Count > 0);
        for (var i = 0; i < rowNames.Length; i++)
        {
            var row = i < rows.Count ? rows[i] : null;
            // A row's card shows only with a player on it.
            rowNames[i].GameObject.Transform.Parent?.GameObject.SetActive(row is not null);
            SetText(rowNames[i], row is null ? string.Empty : (row.playerName ?? "?") + (s.IsMine(row) ? "  (" + LanguageManager.Get("you") + ")" : string.Empty));
            if (i < rowPoints.Length)
            {
                SetText(rowPoints[i], row is null ? string.Empty : row.points.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>"Your best verified streak: 3 × Heads", the face only when the game knows it.</summary>
    public static string BestLine(StreakStanding standing)
    {
        ArgumentNullException.ThrowIfNull(standing);
        var best = Math.Max(standing.streak.Best, standing.storedPoints);
        var face = standing.streak.BestFace is { } known && standing.streak.Best == best ? " × " + LanguageManager.Get(FaceKey(known)) : string.Empty;
        return LanguageManager.Get("Your best verified streak") + ": " + best.ToString(CultureInfo.InvariantCulture) + face;
    }

    /// <summary>The share of players beaten, or that nobody else has a streak yet.</summary>
    public static string ShareLine(StreakStanding standing)
    {
        ArgumentNullException.ThrowIfNull(standing);
        return ShareLine(standing.aheadOfPercent, standing.storedPoints, standing.rivals.Where(r => !standing.IsMine(r)).Select(r => r.points).ToList());
    }

    /// <summary>
    /// The line for a standing. The server counts a score that nobody is below and that equals the level's
    /// average as ahead of 100 %: that is everybody level, which the player reads as a tie, not as a lead.
    /// </summary>
    public static string ShareLine(int aheadOfPercent, int myPoints, IReadOnlyList<int> othersShown)
    {
        ArgumentNullException.ThrowIfNull(othersShown);
        if (othersShown.Count == 0)
        {
            return LanguageManager.Get("Nobody else has a verified streak yet");
        }

        return aheadOfPercent == 100 && othersShown.All(points => points == myPoints)
            ? LanguageManager.Get("Level with every other player")
            : LanguageManager.Get("Ahead of") + " " + aheadOfPercent.ToString(CultureInfo.InvariantCulture) + " % " + LanguageManager.Get("of players");
    }

    private static string FaceKey(CoinFace face) => face switch
    {
        CoinFace.Heads => "Heads",
        CoinFace.Tails => "Tails",
        _ => "Edge",
    };

    private static void SetText(Text? text, string content)
    {
        if (text is not null)
        {
            text.Content = content;
        }
    }
}
