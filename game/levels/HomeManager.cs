/*
 * Drives the home screen's driver profile, kept in the preferences. On the first frame it opens
 * the set-up panel unless the stored flag is 1; otherwise it shows the stored icon and name. The
 * arrow methods change only SelectedIcon and its preview, and SetUpScreenSaveBtn stores name, flag
 * and icon together once the name is long enough.
 */
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>The home screen: the first-run profile set-up (a name of 8 characters or more and an icon), the profile display and the way out.</summary>
public sealed class HomeManager : Component
{
    public Label? UserName;
    public Image? UserIcon;
    private string username = "";
    /// <summary>
    /// HomeScene builds the preview with the icon at this same index.
    /// </summary>
    private int SelectedIcon = 2;
    public PopUp? SetUpScreen;
    public InputField? SetScreenUserNameInput;
    public Image? SetScreenUserNameInputImage;
    public Sprite[] UserIcons = Array.Empty<Sprite>();
    public Image? UserIconImage;

    public int Selected => SelectedIcon;
    public string TypedName => username;

    private PrefStore Prefs => StandardServices.Prefs(World);

    public override void OnFirstFrame()
    {
        if (SetUpScreen != null)
        {
            // A missing flag reads as 0, so a new player gets the panel.
            if (Prefs.GetInt(PrefKeys.SetUpScreen, 0) != 1)
            {
                SetUpScreen.Open();
                if (UserIconImage != null) UserIconImage.Sprite = Icon(SelectedIcon);
            }
            else if (UserIcon != null)
            {
                UserIcon.Sprite = Icon(Prefs.GetInt(PrefKeys.Icon, 0));
                if (UserName != null) UserName.Text = Prefs.GetString(PrefKeys.UserName, "");
            }
        }
        WindowRequest.FirstRun(World);
    }

    /// <summary>The icon at <paramref name="index"/>; a stored index outside the list shows the first icon.</summary>
    private Sprite? Icon(int index) =>
        UserIcons.Length == 0 ? null : (uint)index < (uint)UserIcons.Length ? UserIcons[index] : UserIcons[0];

    public void SetUpScreenSaveBtn()
    {
        username = SetScreenUserNameInput?.Text ?? "";
        if (UserName != null) UserName.Text = username;
        // Eight characters pass and seven do not; spaces count too. A refused name stores nothing,
        // so the set-up comes back on the next visit.
        if (username.Length > 7)
        {
            Prefs.SetString(PrefKeys.UserName, username);
            Prefs.SetInt(PrefKeys.SetUpScreen, 1);
            Prefs.SetInt(PrefKeys.Icon, SelectedIcon);
            if (UserIcon != null) UserIcon.Sprite = Icon(SelectedIcon);
            SetUpScreen?.Close();
        }
        else
        {
            // The field stays red until its text changes, when HomeScene's listener restores the
            // colour.
            if (SetScreenUserNameInputImage != null) SetScreenUserNameInputImage.Color = new Color(1, 0, 0, 1);
            // Refused: the typing goes on in the field.
            if (SetScreenUserNameInput != null) EventSystem.For(World).Select(SetScreenUserNameInput);
        }
    }

    /// <summary>
    /// Clears only the flag: the stored name and icon stay, and the panel opens when the home
    /// screen is next built.
    /// </summary>
    public void ResetSetUpScreen() => Prefs.SetInt(PrefKeys.SetUpScreen, 0);

    public void iconChangeLeft()
    {
        // With no icons the wrap below would give -1 and the array access would throw.
        if (UserIcons.Length == 0) return;
        SelectedIcon--;
        // Wraps round: with 5 icons, left from 0 goes to 4.
        if (SelectedIcon < 0) SelectedIcon = UserIcons.Length - 1;
        if (UserIconImage != null) UserIconImage.Sprite = UserIcons[SelectedIcon];
    }

    public void iconChangeRight()
    {
        if (UserIcons.Length == 0) return;
        SelectedIcon++;
        // Wraps the other way: with 5 icons, right from 4 goes to 0.
        if (SelectedIcon >= UserIcons.Length) SelectedIcon = 0;
        if (UserIconImage != null) UserIconImage.Sprite = UserIcons[SelectedIcon];
    }

    public void LoadScene(string SceneId) => World.Scenes.Load(SceneId);

    public void Exit() => World.Quit();
}
