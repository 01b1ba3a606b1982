/*
 * Switches between a name prompt and a greeting, depending on whether the preferences hold a name:
 * OnCreated picks the canvas at the start, and SaveUserName stores the typed name and makes the
 * same switch.
 */
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>A plain name prompt: asks for a name until one is stored, then greets the player.</summary>
public sealed class UserNameManager : Component
{
    public InputField? userNameInput;
    public SceneNode? enterNameCanvas;
    public Label? welcomeText;
    public SceneNode? welcomeCanvas;

    public override void OnCreated()
    {
        // A missing key reads as an empty string, so a name never stored and an empty one both
        // lead to the prompt.
        var name = StandardServices.Prefs(World).GetString(PrefKeys.UserName, "");
        if (name.Length == 0)
        {
            enterNameCanvas?.SetActive(true);
            welcomeCanvas?.SetActive(false);
        }
        else
        {
            enterNameCanvas?.SetActive(false);
            welcomeCanvas?.SetActive(true);
            if (welcomeText != null) welcomeText.Text = name;
        }
    }

    /// <summary>
    /// Updates the canvases and greeting itself, since OnCreated has already made its choice by the
    /// time a name is entered.
    /// </summary>
    public void SaveUserName()
    {
        var text = userNameInput?.Text ?? "";
        StandardServices.Prefs(World).SetString(PrefKeys.UserName, text);
        enterNameCanvas?.SetActive(false);
        welcomeCanvas?.SetActive(true);
        if (welcomeText != null) welcomeText.Text = text;
    }
}
