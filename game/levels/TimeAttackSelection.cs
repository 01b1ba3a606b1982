using System.Globalization;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels.TimeAttack;

/// <summary>A time-attack selection button; its node's name is the level number. Open once the level before has a star.</summary>
public sealed class LevelSelection : Component
{
    public bool unlocked;
    public Image? unlockImage;
    public SceneNode[] stars = Array.Empty<SceneNode>();
    public Sprite? starSprite;

    public override void OnFrame()
    {
        UpdateLevelImage();
        UpdateLevelStatus();
    }

    private PrefStore Prefs => StandardServices.Prefs(World);

    private void UpdateLevelImage()
    {
        if (unlocked)
        {
            unlockImage?.Node.SetActive(false);
            foreach (var star in stars) star.SetActive(true);
            for (int i = 0; i < Prefs.GetInt(PrefKeys.LevelStarsPrefix + Name, 0) && i < stars.Length; i++)
                if (stars[i].GetComponent<Image>() is { } img) img.Sprite = starSprite;
        }
        else
        {
            unlockImage?.Node.SetActive(true);
            foreach (var star in stars) star.SetActive(false);
        }
    }

    private void UpdateLevelStatus()
    {
        int previous = int.Parse(Name, NumberStyles.Integer, CultureInfo.InvariantCulture) - 1;
        if (Prefs.GetInt(PrefKeys.LevelStars(previous), 0) > 0) unlocked = true;
    }

    public void PressSelection(string _LevelName)
    {
        if (unlocked) Loading.Load(World, _LevelName);
    }
}

/// <summary>The end of a time-attack stage: the stars go under "Lv" + N at once (only upward), then back to "Levels".</summary>
public sealed class SingleLevel : Component
{
    public int currentStarsNum;
    public int levelIndex;

    private PrefStore Prefs => StandardServices.Prefs(World);

    public void PressStarsButton(int _starsNum)
    {
        StoreStars(_starsNum);
        BackButton();
    }

    /// <summary>Stores the stars of the run without leaving, for a scene that shows its result before going back.</summary>
    public void StoreStars(int _starsNum)
    {
        currentStarsNum = _starsNum;
        var key = PrefKeys.LevelStars(levelIndex);
        if (Prefs.GetInt(key, 0) < _starsNum) Prefs.SetInt(key, _starsNum);
        Log.Info(Prefs.GetInt(key, _starsNum).ToString(CultureInfo.InvariantCulture));
    }

    public void BackButton() => World.Scenes.Load(SceneNames.Levels);
}
