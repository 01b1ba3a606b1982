/*
 * Shows one career level and starts it when clicked. SetLevelButton copies a LevelItem into the
 * widgets and, for an open level, keeps its number in levelIndex. OnClick, attached on the first
 * frame, passes that number to LevelSystemManager and then loads the level's scene.
 */
using System.Globalization;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>One button of the career grid: locked or open, its number, its stars and the marker of the level opened last.</summary>
public sealed class LevelButton : Component
{
    public SceneNode? lockObj;
    public SceneNode? unlockObj;
    public Image[] starsArray = Array.Empty<Image>();
    public Label? levelIndexText;
    public Sprite? lockSprite;
    public Sprite? unlockSprite;
    public Button? btn;
    public SceneNode? activeLevelIndicator;
    /// <summary>
    /// Counts from one; 0 means no open level has been set, and OnClick then does nothing.
    /// </summary>
    public int levelIndex;

    public void SetLevelButton(LevelItem value, int index, bool activeLevel)
    {
        if (value.unlocked)
        {
            activeLevelIndicator?.SetActive(activeLevel);
            levelIndex = index + 1;
            if (btn != null) btn.Interactable = true;
            lockObj?.SetActive(false);
            unlockObj?.SetActive(true);
            SetStar(value.starAchieved);
            if (levelIndexText != null) levelIndexText.Text = levelIndex.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            // The number and the marker are left alone here, so a fresh locked button keeps 0 and
            // a hidden marker.
            if (btn != null) btn.Interactable = false;
            lockObj?.SetActive(true);
            unlockObj?.SetActive(false);
        }
    }

    private void SetStar(int starAchieved)
    {
        for (int i = 0; i < starsArray.Length; i++) starsArray[i].Sprite = i < starAchieved ? unlockSprite : lockSprite;
    }

    public override void OnFirstFrame() => btn?.OnClick.AddListener(OnClick);

    private void OnClick()
    {
        if (levelIndex <= 0) return;
        var manager = LevelSystemManager.Instance(World);
        if (manager == null) { Log.Error("LevelButton: no live LevelSystemManager"); return; }
        // GameUI.GameOver and LevelComplete later use this index to record the result: button 3
        // stores 2, so a win writes entry 2 and can open entry 3.
        manager.CurrentLevel = levelIndex - 1;
        // Behind the loading panel when the screen has one.
        Loading.Load(World, SceneNames.Level(levelIndex));
    }
}
