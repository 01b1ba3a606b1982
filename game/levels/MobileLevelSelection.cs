/*
 * Runs the large-button level choice and the stage result, which share star counts through the
 * preference store. A selection button polls that store each frame, unlocks itself from the
 * previous level's stars and loads its stage when pressed. In the stage, PressStarButton records
 * and shows the result, then OkBtn stores it and returns to the selection scene.
 */
using System.Globalization;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels.Mobile;

/// <summary>A large selection button; its node's name is the level number. Open once the level before has a star.</summary>
public sealed class LevelSelection : Component
{
    public bool isUnlocked;
    public Image? lockImage;
    public Image[] starsImages = Array.Empty<Image>();
    public Sprite? starsSprite;

    /// <summary>
    /// Drawing comes before the unlock check, so a button unlocked in this frame changes its look
    /// on the next one.
    /// </summary>
    public override void OnFrame()
    {
        UpdateLevelButton();
        UnlockLevel();
    }

    private PrefStore Prefs => StandardServices.Prefs(World);

    private void UpdateLevelButton()
    {
        if (isUnlocked)
        {
            lockImage?.Node.SetActive(false);
            foreach (var star in starsImages) star.Node.SetActive(true);
            for (int i = 0; i < Prefs.GetInt(PrefKeys.LevelStarsPrefix + Name, 0) && i < starsImages.Length; i++) starsImages[i].Sprite = starsSprite;
        }
        else
        {
            lockImage?.Node.SetActive(true);
            foreach (var star in starsImages) star.Node.SetActive(false);
        }
    }

    /// <summary>
    /// The node's name must parse as an integer or this throws; "3" checks the stars of level 2.
    /// Once set, isUnlocked is not cleared here.
    /// </summary>
    private void UnlockLevel()
    {
        int previous = int.Parse(Name, NumberStyles.Integer, CultureInfo.InvariantCulture) - 1;
        if (Prefs.GetInt(PrefKeys.LevelStars(previous), 0) > 0) isUnlocked = true;
    }

    public void SceneTransition()
    {
        if (isUnlocked) Loading.Load(World, SceneNames.LvPrefix + Name);
    }
}

/// <summary>The result of a large-button stage: "Level N Complete", stars and award; OK stores the best and goes back.</summary>
public sealed class SingleLevel : Component
{
    public int levelStarsNum;
    public string levelIndex = "";
    public Image? AwardImage;
    public Image[] Stars = Array.Empty<Image>();
    public Sprite? StarSprite;
    public Sprite[] AwardsArray = Array.Empty<Sprite>();
    public Label? LevelCompleteText;
    public PopUp? GameOverPanel;

    private PrefStore Prefs => StandardServices.Prefs(World);

    public void PressStarButton(int _starsNum)
    {
        var scene = World.Scenes.ActiveScene;
        // Drops the first two characters: "Lv12" gives "12", and a name of two or fewer gives an
        // empty index.
        levelIndex = scene.Length > 2 ? scene[2..] : "";
        levelStarsNum = _starsNum;
        if (LevelCompleteText != null) LevelCompleteText.Text = "Level " + levelIndex + " Complete";
        for (int i = 0; i < Stars.Length; i++)
        {
            // With 2 stars, indexes 0 and 1 pass; the award is overwritten on each pass and ends
            // on AwardsArray[1].
            if (i > levelStarsNum - 1) continue;
            Stars[i].Sprite = StarSprite;
            if (AwardImage != null && i < AwardsArray.Length) AwardImage.Sprite = AwardsArray[i];
        }
        GameOverPanel?.Open();
    }

    public void OkBtn()
    {
        StoreBest();
        World.Scenes.Load(SceneNames.LevelSelectionMobile);
    }

    /// <summary>What OK keeps, without leaving: the best stars under "Lv" + N, and the log line.</summary>
    public void StoreBest()
    {
        // Relies on the index and count left by PressStarButton; a stored 2 gives way to 3 but not
        // to 1.
        if (Prefs.GetInt(PrefKeys.LevelStarsPrefix + levelIndex, 0) < levelStarsNum) Prefs.SetInt(PrefKeys.LevelStarsPrefix + levelIndex, levelStarsNum);
        Log.Info("Saving Data is " + Prefs.GetInt(World.Scenes.ActiveScene, 0).ToString(CultureInfo.InvariantCulture));
    }
}
