using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>
/// The controls panel: every action's keys and pad controls; "Change" takes the next key or pad control pressed
/// (Esc cancels). The bindings are kept in the preferences by the input layer.
/// </summary>
public static class ControlsPanel
{
    public static PopUp Build(SceneNode canvas)
    {
        var world = canvas.World;
        var input = world.Input;
        var (popUp, window) = MenuUI.Panel<PopUp>(canvas, "ControlsPanel", new Vec2(1100, 660), dim: 0.5f);
        UIBuild.Text(window, "Title", new Vec2(0, -30), new Vec2(700, 50), "Controls", 38, TextAlignment.MiddleCenter, MenuUI.Paper, MenuUI.Top);
        var status = UIBuild.Text(window, "Status", new Vec2(0, -80), new Vec2(1000, 28), "Change a row, then press the new key or pad control", 18, TextAlignment.MiddleCenter, MenuUI.Muted, MenuUI.Top);

        var rows = new List<(ActionControl control, Label text)>();
        void Refresh()
        {
            foreach (var (c, text) in rows) text.Text = input.Rebinding == c ? "press a key or pad control…" : input.Bindings.Text(c);
        }

        var controls = InputBindings.Controls;
        int perColumn = (controls.Count + 1) / 2;
        Button? first = null;
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            float x = i < perColumn ? 40 : 560, y = -124 - (i % perColumn) * 52;
            // The action over its bindings, both left of the Change button: a long list of keys has the row's width.
            UIBuild.Text(window, c.Name + "Label", new Vec2(x, y), new Vec2(390, 24), c.Label, 19, TextAlignment.MiddleLeft, MenuUI.Paper, MenuUI.TopLeft);
            var text = UIBuild.Text(window, c.Name + "Keys", new Vec2(x, y - 24), new Vec2(390, 22), "", 14, TextAlignment.MiddleLeft, MenuUI.Amber, MenuUI.TopLeft);
            rows.Add((c, text));
            var change = MenuUI.Secondary(window, c.Name, new Vec2(x + 400, y - 4), new Vec2(96, 38), "Change", () =>
            {
                status.Text = "Press the new control for \u201C" + c.Label + "\u201D, or Esc to keep it";
                input.BeginRebind(c, got =>
                {
                    status.Text = got is { } b ? c.Label + ": " + b.DisplayText : "Unchanged";
                    Refresh();
                });
                Refresh();
            }, MenuUI.TopLeft, 17);
            first ??= change;
        }
        input.Bindings.Changed += Refresh;
        Refresh();

        MenuUI.Secondary(window, "Defaults", new Vec2(-150, 28), new Vec2(240, 54), "Reset to defaults", () =>
        {
            input.Bindings.ResetToDefaults();
            status.Text = "Every control back to its default";
        }, MenuUI.Bottom, 20);
        MenuUI.Button(window, "Done", new Vec2(150, 28), new Vec2(240, 54), "Done", () => { input.CancelRebind(); popUp.Close(); }, MenuUI.Bottom);
        popUp.firstSelected = first;
        // The bindings outlive the panel; it stops listening when its scene goes.
        popUp.Node.AddComponent<ControlsPanelLifetime>(l => l.unhook = () => input.Bindings.Changed -= Refresh);
        return popUp;
    }
}

/// <summary>Unhooks the controls panel from the bindings when its node goes.</summary>
public sealed class ControlsPanelLifetime : Component
{
    public Action? unhook;
    public override void OnDestroyed() => unhook?.Invoke();
}
