using System.Globalization;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Records;

/// <summary>
/// The replay's keys and HUD. Handbrake (Space, pad X) pauses and plays; steer (arrows, stick) seeks five seconds, or a
/// frame while paused; throttle and brake play faster and slower; the camera action goes chase, bonnet, trackside;
/// reset starts again; pause or back (Esc, pad Start) leaves for the scene the replay came from.
/// </summary>
public sealed class ReplayControls : Component
{
    public const float SeekSeconds = 5f;

    public ReplayPlayer? player;
    public Camera? chase, bonnet, trackside;
    public Label? time, state, split, legend;
    public Image? bar;
    public SceneNode? splitBox;
    public float barWidth = 600f;
    /// <summary>Where back goes.</summary>
    public string returnScene = "";

    /// <summary>0 chase, 1 bonnet, 2 trackside.</summary>
    public int View { get; private set; }
    public static readonly string[] ViewNames = { "CHASE", "BONNET", "TRACKSIDE" };

    public override void OnFirstFrame() => ShowView();

    public override void OnFrame()
    {
        if (player == null) return;
        var input = World.Input;
        if (input.ActionDown(GameAction.Pause))
        {
            if (returnScene.Length > 0) World.Scenes.Load(returnScene);
            return;
        }
        if (input.ActionDown(GameAction.Handbrake)) player.Paused = !player.Paused;
        if (input.ActionDown(GameAction.Reset)) player.Seek(0);
        if (input.ActionDown(GameAction.Camera)) { View = (View + 1) % ViewNames.Length; ShowView(); }
        if (input.ActionDown(GameAction.Throttle)) player.Faster();
        if (input.ActionDown(GameAction.Brake)) player.Slower();
        int seek = input.ActionDown(GameAction.Steer) ? System.Math.Sign(input.ActionValue(GameAction.Steer)) : 0;
        if (seek != 0)
        {
            if (player.Paused) player.StepFrame(seek);
            else player.SeekSeconds(player.Seconds + seek * SeekSeconds);
        }
        Show();
    }

    private void ShowView()
    {
        if (chase != null) chase.Enabled = View == 0;
        if (bonnet != null) bonnet.Enabled = View == 1;
        if (trackside != null) trackside.Enabled = View == 2;
    }

    private void Show()
    {
        if (player == null) return;
        if (time != null) time.Text = $"{RunTimeText.Format(player.Seconds)}  /  {RunTimeText.Format(player.time > 0 ? player.time : player.LengthSeconds)}";
        if (state != null)
            state.Text = string.Create(CultureInfo.InvariantCulture, $"{(player.Paused ? "PAUSED" : player.AtEnd ? "END" : "PLAYING")}  ×{player.Speed:0.###}  ·  {ViewNames[View]}");
        if (split != null)
        {
            int passed = player.SplitsPassed;
            split.Text = passed > 0 ? $"SPLIT {passed}  {RunTimeText.Format(player.splits[passed - 1])}" : "";
            splitBox?.SetActive(passed > 0);
        }
        if (bar != null)
        {
            float share = player.Length > 0 ? (float)player.Position / player.Length : 0f;
            var rect = bar.Node.GetComponent<RectTransform>();
            if (rect != null) rect.SizeDelta = new Vec2(MathF.Max(2f, barWidth * share), rect.SizeDelta.Y);
        }
    }
}
