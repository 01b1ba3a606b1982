/*
 * Runs a stage's countdown and shows its result. Timer takes the frame time off timeRemaining and
 * writes the text through Format; at zero it only stops itself, and the level ends when GameOver
 * is called. GameOver records a success in the live LevelSystemManager, saves through
 * PlayerPrefsData, then opens the panel, and it throws if either of the two is not live.
 */
using System.Globalization;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>The career stage's countdown and result panel: "Level N Complete" or "Failed", stars and award.</summary>
public sealed class GameUI : Component
{
    public Image[] starsArray = Array.Empty<Image>();
    public Image? AwardImage;
    public Sprite[] Awards = Array.Empty<Sprite>();
    public Label? levelStatusText;
    public Sprite? lockStarSprite;
    public Sprite? unlockStarSprite;
    public float timeRemaining = 100f;
    public bool timerIsRunning = true;
    public Label? TimeText;
    public PopUp? overPanel;

    /// <summary>
    /// Reused every frame, so the countdown needs no new string each time.
    /// </summary>
    private readonly char[] buffer = new char[16];

    public override void OnFrame() => Timer();

    /// <summary>Ends the level with <paramref name="starCount"/> stars (0: failed), records it, writes the file and opens the panel.</summary>
    public void GameOver(int starCount)
    {
        var manager = LevelSystemManager.Instance(World) ?? throw new InvalidOperationException("GameOver needs a live LevelSystemManager");
        // CurrentLevel counts from zero, the text from one.
        var n = (manager.CurrentLevel + 1).ToString(CultureInfo.InvariantCulture);
        if (starCount <= 0)
        {
            if (levelStatusText != null) levelStatusText.Text = "Level " + n + " Failed";
        }
        else
        {
            if (levelStatusText != null) levelStatusText.Text = "Level " + n + " Complete";
            // Must come before SaveData, or the file would miss the new stars and the newly opened
            // level. A failed run skips it and opens nothing.
            manager.LevelComplete(starCount);
        }
        SetStar(starCount);
        (PlayerPrefsData.Instance(World) ?? throw new InvalidOperationException("GameOver needs a live PlayerPrefsData")).SaveData();
        overPanel?.Open();
        timerIsRunning = false;
    }

    public void OkBtn() => World.Scenes.Load(SceneNames.LevelSelection);

    public void TimesRunOut() { }

    private void SetStar(int starAchieved)
    {
        for (int i = 0; i < starsArray.Length; i++)
        {
            if (i < starAchieved)
            {
                starsArray[i].Sprite = unlockStarSprite;
                // The last star earned decides the award: 2 stars end on Awards[1]. With 0 stars
                // the image keeps its sprite.
                if (AwardImage != null && i < Awards.Length) AwardImage.Sprite = Awards[i];
            }
            else starsArray[i].Sprite = lockStarSprite;
        }
    }

    private void Timer()
    {
        if (!timerIsRunning) return;
        // The last step may land just below zero, such as -0.01, which still shows "00:00"; the
        // next frame sets it to 0.
        if (timeRemaining > 0)
        {
            timeRemaining -= World.Clock.DeltaTime;
            DisplayTime(timeRemaining);
        }
        else
        {
            Log.Info("Time has run out!");
            timeRemaining = 0;
            timerIsRunning = false;
        }
    }

    private void DisplayTime(float timeToDisplay)
    {
        if (TimeText == null) return;
        Format(timeToDisplay, buffer, out int length);
        TimeText.SetText(buffer.AsSpan(0, length));
    }

    /// <summary>The countdown text, one second ahead of the value: 100 → "01:41", −0.5 → "00:00".</summary>
    public static string FormatCountdown(float t)
    {
        var b = new char[16];
        Format(t, b, out int n);
        return new string(b, 0, n);
    }

    private static void Format(float t, char[] into, out int length)
    {
        // The added second makes 59.5 count as 60.5, shown as "01:00".
        float shown = t + 1f;
        float minutes = MathF.Floor(shown / 60f);
        float seconds = MathF.Floor(shown % 60f);
        var span = into.AsSpan();
        // "00" sets a least width, not a limit: 6000 seconds give "100:01".
        minutes.TryFormat(span, out int a, "00", CultureInfo.InvariantCulture);
        span[a] = ':';
        seconds.TryFormat(span[(a + 1)..], out int b, "00", CultureInfo.InvariantCulture);
        length = a + 1 + b;
    }
}
