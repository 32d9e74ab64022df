/*
 * Runs the fairness audit behind its screen, one AuditRun at a time. OnBtn_start creates and
 * starts a run, Update polls it each frame, and ShowTexts and ShowProgress rebuild the widgets
 * from whatever state the run is in. When the run reports Finished, Update logs and shows the
 * result once and then rests until the next start. The finished run is kept, so its figures can be
 * written again after a language change. AuditScreen.Build fills the widget fields, and those left
 * null are skipped.
 */
using System.Globalization;
using CoinToss.App.Fairness;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.UI;
using CoinToss.Game;
using Parlim;

namespace CoinToss.App.Scenes.Audit;

/// <summary>
/// "Is this coin fair?": throws 1,000, 10,000 or 100,000 tosses of the table's own physics on worker threads while
/// the window goes on drawing, shows their progress and lets the player cancel, then draws and prints the figures.
/// The window's thread only reads what the workers wrote.
/// </summary>
public class MenuAudit : MenuController, IDisposable
{
    /// <summary>Frames between two redraws of the pictures while the workers run.</summary>
    public int redrawFrames = 10;

    /// <summary>
    /// Handed unchanged to each run, so repeating a size repeats the seed as well.
    /// </summary>
    public int seed = 2023;
    public int workers = AuditRun.DefaultWorkers;
    public Button[] sizeButtons = [];
    public Text[] sizeLabels = [];
    public Button? cancelButton;
    public UiRect? progressFill;
    /// <summary>
    /// Width of the full bar in UI units, set by AuditScreen to the track's width.
    /// </summary>
    public float progressWidth = 760f;
    public Text? progress_txt;
    public Text? figures_txt;
    public Text? figuresRight_txt;
    internal ChartPicture? sharePicture;
    internal ChartPicture? runsPicture;

    /// <summary>
    /// Owned here: disposed before a new run replaces it and when the component goes.
    /// </summary>
    private AuditRun? _run;
    /// <summary>
    /// Sets the share chart's axis, also before any run exists.
    /// </summary>
    private int _planned = AuditRun.Sizes[1];
    private int _sinceRedraw;
    /// <summary>
    /// Set once the final figures are shown, which stops Update from logging and redrawing them
    /// each frame. A new run clears it.
    /// </summary>
    private bool _shownFinal;

    /// <summary>The audit under way or last run; null before the first.</summary>
    public AuditRun? run => _run;

    protected override void Start() => ShowTexts();

    /// <summary>While the audit is shown, Space must not toss the coin behind it.</summary>
    public override void OnOpen() => GameManager.GetInstance()!.state = GameManager.State.MENU;

    /// <summary>
    /// Paired with OnDisable: the event is static and would otherwise keep calling, and holding on
    /// to, a component that is gone.
    /// </summary>
    protected override void OnEnable() => LanguageManager.Event_Changed += OnLanguage;

    protected override void OnDisable() => LanguageManager.Event_Changed -= OnLanguage;

    protected override void OnDestroy() => Dispose();

    /// <summary>Stops the workers of a run still going (the window closes, the scene goes).</summary>
    public void Dispose()
    {
        // Clearing the field makes a second call harmless, such as Dispose followed by OnDestroy.
        _run?.Dispose();
        _run = null;
        GC.SuppressFinalize(this);
    }

    public void OnBtn_start(int tosses)
    {
        // One run at a time. The size buttons are disabled meanwhile, but a direct call is turned
        // away here as well.
        if (_run is { Finished: false })
        {
            return;
        }

        _run?.Dispose();
        _planned = tosses;
        _run = new AuditRun(tosses, seed, workers);
        _shownFinal = false;
        _run.Start();
        Log.Info("Audit of " + tosses.ToString(CultureInfo.InvariantCulture) + " tosses started on " + _run.Workers.ToString(CultureInfo.InvariantCulture) + " threads (seed " + seed.ToString(CultureInfo.InvariantCulture) + ")");
        // Redraws at once, so the size buttons lock and Cancel unlocks without waiting for Update.
        ShowTexts();
    }

    /// <summary>
    /// Leaves the widgets alone: Update shows the cancelled result once the run reports Finished.
    /// </summary>
    public void OnBtn_cancel() => _run?.Cancel();

    protected override void Update()
    {
        if (_run is null || _shownFinal)
        {
            return;
        }

        if (_run.Finished)
        {
            _shownFinal = true;
            var figures = _run.Figures();
            Log.Info("Audit " + (_run.Cancelled ? "cancelled after " : "done: ") + _run.Done.ToString(CultureInfo.InvariantCulture) + " tosses in "
                + _run.Seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s; " + figures.Summary);
            // Needed after the last periodic redraw to show the final figures and give the size
            // buttons back.
            ShowTexts();
            return;
        }

        // The bar moves each frame, while the pictures and figures, which cost more, wait for
        // redrawFrames: at 60 frames a second and the default of 10, six times a second.
        ShowProgress();
        if (++_sinceRedraw >= redrawFrames)
        {
            _sinceRedraw = 0;
            ShowTexts();
        }
    }

    private void OnLanguage(Language language) => ShowTexts();

    private void ShowProgress()
    {
        var done = _run?.Done ?? 0;
        // 2,500 of 10,000 tosses give 0.25, or 190 of the bar's 760 units.
        var share = _run is null ? 0f : done / (float)_run.Tosses;
        if (progressFill is not null)
        {
            progressFill.Size = progressFill.Size with { X = progressWidth * share };
        }

        if (progress_txt is not null)
        {
            var numbers = AuditText.Numbers;
            // The order counts: a run that failed reads as failed even if it was also cancelled.
            var state = _run is null ? LanguageManager.Get("Choose how many tosses")
                : !_run.Finished ? LanguageManager.Get("Tossing…")
                : _run.Failure is not null ? LanguageManager.Get("The audit failed")
                : _run.Cancelled ? LanguageManager.Get("Cancelled")
                : LanguageManager.Get("Done");
            // The floor of a millisecond keeps the speed finite when no time has been measured
            // yet.
            progress_txt.Content = _run is null ? state
                : state + "  " + done.ToString("N0", numbers) + " / " + _run.Tosses.ToString("N0", numbers) + "  ·  "
                  + (done / Math.Max(0.001, _run.Seconds)).ToString("N0", numbers) + " " + LanguageManager.Get("tosses/s") + "  ·  "
                  + _run.Workers.ToString("N0", numbers) + " " + LanguageManager.Get("threads");
        }
    }

    /// <summary>
    /// Rebuilds everything from _run, so it can be called at any moment. Without a run it gives
    /// empty figures, the bare band and open size buttons.
    /// </summary>
    private void ShowTexts()
    {
        var numbers = AuditText.Numbers;
        for (var i = 0; i < sizeLabels.Length && i < AuditRun.Sizes.Length; i++)
        {
            sizeLabels[i].Content = AuditRun.Sizes[i].ToString("N0", numbers);
        }

        var running = _run is { Finished: false };
        foreach (var button in sizeButtons)
        {
            button.Interactable = !running;
        }

        if (cancelButton is not null)
        {
            cancelButton.Interactable = running;
        }

        ShowProgress();
        var figures = _run?.Figures();
        sharePicture?.DrawShare(figures, _planned);
        runsPicture?.DrawRuns(figures);
        var (left, right) = AuditText.Figures(figures);
        if (figures_txt is not null)
        {
            figures_txt.Content = left;
        }

        if (figuresRight_txt is not null)
        {
            figuresRight_txt.Content = right;
        }
    }
}
