using Tessera.Engine;
using Tessera.Game.Online;
using Tessera.Game.Save;

namespace Tessera.Game.Presentation;

/// <summary>
/// The menu's DAILY control: today's number, the time until the next one and the streak once the
/// backend has answered; greyed out with the reason while the daily cannot be played. A press opens
/// the game scene on the day's run. The caption is made again only when the minute left changes.
/// </summary>
public sealed class DailyButton : Component
{
    /// <summary>How long the control waits for the backend before it says the daily is not available.</summary>
    public float patience = 6f;
    public UiText? caption;

    private UiButton? button;
    private DailyRuns? daily;
    private long shownMinutes = -1;
    private string? shownProblem;
    private object? shownInfo;
    private float startedAt;
    private bool askedAgain;

    protected override void Start()
    {
        button = GetComponent<UiButton>();
        daily = GameServices.Of(Runtime).Daily;
        startedAt = Runtime.Time.Now;
        daily.Refresh();
        button?.AddListener(Play);
    }

    protected override void Update()
    {
        if (daily is null || button is null || caption is null) return;
        if (daily.IsReady && daily.Info is { } info)
        {
            button.Interactable = true;
            var left = daily.SecondsLeft;
            // A new day: ask for its number and its run.
            if (left == 0 && !askedAgain)
            {
                askedAgain = true;
                daily.Refresh();
            }
            if (left > 0) askedAgain = false;
            var minutes = (left + 59) / 60;
            if (minutes == shownMinutes && shownProblem is null && ReferenceEquals(info, shownInfo)) return;
            shownMinutes = minutes;
            shownInfo = info;
            shownProblem = null;
            var streak = info.Streak > 0 ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $" · streak {info.Streak}") : "";
            caption.Text = DailyRuns.Heading(info.Day, left) + streak;
            return;
        }
        button.Interactable = false;
        var waited = Runtime.Time.Now - startedAt > patience;
        var problem = daily.Problem ?? (waited ? DailyRuns.UnavailableText : "getting today's run…");
        if (problem == shownProblem) return;
        shownProblem = problem;
        shownMinutes = -1;
        caption.Text = problem;
    }

    private void Play()
    {
        if (daily is not { IsReady: true }) return;
        FindObjectOfType<Mode>()?.SetDaily();
        FindObjectOfType<LevelManager>()?.LoadSceneByName(Scenes.GameScenes.BasicModeName);
    }
}
