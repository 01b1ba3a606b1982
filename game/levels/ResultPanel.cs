/*
 * Builds a stage's result window and fills it in later. Build lays out the fixed parts and returns
 * an object holding the widgets that change. The time and targets start as empty text and the row
 * has no buttons, so the caller follows with ShowTime, LightStars and a Button call for each
 * button.
 */
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>The result panel of a stage: status line, three stars, award, the time against the targets and a row of buttons.</summary>
public sealed class ResultPanel
{
    public required PopUp popUp;
    public required SceneNode window;
    public required Label status;
    public required Image[] stars;
    public required Image award;
    public required Label time;
    public required Label targets;
    private readonly List<Button> buttons = new();

    public static ResultPanel Build(SceneNode canvas, StageSceneContext ctx, string heading)
    {
        // ScreenPreviewDriver looks the open pop-up up by this node name, so a rename here must be
        // made there too.
        var (popUp, window) = MenuUI.Panel<PopUp>(canvas, "ResultPanel", new Vec2(620, 430));
        UIBuild.Text(window, "Stage", new Vec2(0, -30), new Vec2(560, 28), ctx.Data.Name.ToUpperInvariant(), 18, TextAlignment.MiddleCenter, MenuUI.Amber, MenuUI.Top);
        var status = UIBuild.Text(window, "Status", new Vec2(0, -62), new Vec2(560, 54), heading, 40, TextAlignment.MiddleCenter, MenuUI.Paper, MenuUI.Top);
        var award = UIBuild.Panel(window, "Award", new Vec2(-196, -160), new Vec2(96, 96), new Color(1, 1, 1, 1), MenuUI.Top, new Sprite("NoAward", new Color(0.22f, 0.26f, 0.33f, 1f), shape: SpriteShape.Circle));
        award.RaycastTarget = false;
        var stars = new Image[3];
        // Centres fall at -52, 40 and 132, right of the award; the middle star is larger, 84
        // against 72.
        for (int i = 0; i < 3; i++) stars[i] = MenuUI.Star(window, "Star" + (i + 1), new Vec2(-52 + i * 92, -160), i == 1 ? 84 : 72, MenuUI.Top);
        var time = UIBuild.Text(window, "Time", new Vec2(0, -238), new Vec2(560, 44), "", 34, TextAlignment.MiddleCenter, MenuUI.Paper, MenuUI.Top);
        var targets = UIBuild.Text(window, "Targets", new Vec2(0, -280), new Vec2(560, 26), "", 17, TextAlignment.MiddleCenter, MenuUI.Muted, MenuUI.Top);
        return new ResultPanel { popUp = popUp, window = window, status = status, stars = stars, award = award, time = time, targets = targets };
    }

    /// <summary>Adds a button to the row along the bottom; the row stays centred.</summary>
    public Button Button(string name, string caption, Action onClick, bool secondary = false, bool wide = false)
    {
        var size = new Vec2(wide ? 260 : 200, 56);
        var b = secondary
            ? MenuUI.Secondary(window, name, Vec2.Zero, size, caption, onClick, MenuUI.Bottom, 24)
            : MenuUI.Button(window, name, Vec2.Zero, size, caption, onClick, MenuUI.Bottom, 26);
        buttons.Add(b);
        // Every button is placed again on each call, since a new one shifts the rest. Two of width
        // 200 give a total of 424, so x starts at -212 and the centres land at -112 and 112.
        float total = buttons.Sum(x => x.Rect.SizeDelta.X) + 24 * (buttons.Count - 1);
        float x = -total / 2;
        foreach (var btn in buttons)
        {
            float w = btn.Rect.SizeDelta.X;
            btn.Rect.AnchoredPosition = new Vec2(x + w / 2, 34);
            x += w + 24;
        }
        return b;
    }

    /// <summary>
    /// The award follows the last star lit, held to the last entry of Awards. With n at 0 the stars
    /// go dark and the award keeps the sprite it had.
    /// </summary>
    public void LightStars(int n)
    {
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].Sprite = i < n ? MenuUI.StarOn : MenuUI.StarOff;
            if (i < n) award.Sprite = MenuUI.Awards[System.Math.Min(i, MenuUI.Awards.Length - 1)];
        }
    }

    /// <summary>
    /// Needs at least three targets in t, the three-star time first.
    /// </summary>
    public void ShowTime(float seconds, float[] t)
    {
        time.Text = StageResults.FormatTime(seconds);
        targets.Text = $"★★★ {StageResults.FormatTime(t[0])}     ★★ {StageResults.FormatTime(t[1])}     ★ {StageResults.FormatTime(t[2])}";
    }
}
