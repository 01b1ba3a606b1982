/*
 * Decides what hint and button nodes show from integers kept in device preferences, so the outcome
 * of one visit carries over to the next. The one-time hints read a flag on their first frame,
 * activate two nodes and then set the flag. The every-second-visit buttons raise a stored counter
 * and show on even values, while the countdown component hides its node after a number of frames
 * and remembers that it did. The hint panel stores nothing: it watches two labels each frame and
 * closes when neither is active, on input or on a time limit.
 */
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Records;

/// <summary>
/// A stage's two hint labels, shown on the first visit only, ever, on this device. A stored value other than 0
/// keeps them as the scene left them.
/// </summary>
public abstract class OneTimeHint : Component
{
    /// <summary>
    /// Both labels should start inactive in the scene, because this class only ever activates them;
    /// on later visits it leaves them untouched.
    /// </summary>
    public Label? textToShow;
    public Label? textToShow1;

    protected OneTimeHint(StageRow row) { Row = row; }

    /// <summary>A hint that takes its row when it is added (<see cref="StageRow.AddHint"/>): a custom stage's.</summary>
    protected OneTimeHint() { }

    /// <summary>
    /// Must hold a row before the first frame, since OnFirstFrame reads it without a null check.
    /// The numbered classes set it in their constructor; a component built without a row needs it
    /// assigned after creation.
    /// </summary>
    public StageRow Row { get; internal set; } = null!;

    public override void OnFirstFrame()
    {
        // A stage without a hint key has nowhere to record the visit, so its labels are left
        // alone.
        if (Row.HintKey == null) return;
        var prefs = StandardServices.Prefs(World);
        if (prefs.GetInt(Row.HintKey, 0) != 0) return;
        // An unset label ends the method before the flag is written, so the hint is tried again on
        // the next visit. If only the second is unset, the first has already been shown by then.
        if (textToShow == null) { Log.Error($"{GetType().Name} on \"{Name}\": textToShow is not set"); return; }
        textToShow.Node.SetActive(true);
        if (textToShow1 == null) { Log.Error($"{GetType().Name} on \"{Name}\": textToShow1 is not set"); return; }
        textToShow1.Node.SetActive(true);
        // Written last, so the hint counts as seen only once both labels are active.
        prefs.SetInt(Row.HintKey, 1);
    }
}

/// <summary>The one-time hint of a custom stage, under its own key.</summary>
public sealed class CustomHint : OneTimeHint { }

/// <summary>The tutorial's two hint nodes, shown on the first visit only.</summary>
public sealed class DontshowTut : Component
{
    public const string Key = PrefKeys.TutorialHint;

    public SceneNode? textToShow;
    public SceneNode? textToShow1;

    /// <summary>
    /// Follows the same order as OneTimeHint, but with a fixed key instead of a stage row and with
    /// nodes activated directly rather than through labels.
    /// </summary>
    public override void OnFirstFrame()
    {
        var prefs = StandardServices.Prefs(World);
        if (prefs.GetInt(Key, 0) != 0) return;
        if (textToShow == null) { Log.Error($"DontshowTut on \"{Name}\": textToShow is not set"); return; }
        textToShow.SetActive(true);
        if (textToShow1 == null) { Log.Error($"DontshowTut on \"{Name}\": textToShow1 is not set"); return; }
        textToShow1.SetActive(true);
        prefs.SetInt(Key, 1);
    }
}

/// <summary>Shows its button on every second visit (the 2nd, 4th …), counting visits under its own key.</summary>
public abstract class EverySecondTime : Component
{
    public Button? button;
    /// <summary>
    /// This visit's number, copied from the stored count; changing it does not alter what is
    /// stored.
    /// </summary>
    public int counter;

    /// <summary>
    /// Names the stored counter. Subclasses that return different keys count their visits
    /// independently.
    /// </summary>
    protected abstract string Key { get; }

    public override void OnFirstFrame()
    {
        var prefs = StandardServices.Prefs(World);
        int c = prefs.GetInt(Key, 0) + 1;
        counter = c;
        // Saved before the button check, so a visit counts even when no button is set.
        prefs.SetInt(Key, c);
        if (button == null) { Log.Error($"{GetType().Name} on \"{Name}\": button is not set"); return; }
        // With nothing stored, c is 1 and 1 % 2 is 1, so the button is hidden; the next visit
        // reads 1, makes c 2 and shows it.
        button.Node.SetActive(c % 2 == 0);
    }
}

public sealed class ShowSecondTime : EverySecondTime { public const string CounterKey = PrefKeys.EverySecondTime; protected override string Key => CounterKey; }
public sealed class ShowSecondTimeNext : EverySecondTime { public const string CounterKey = PrefKeys.EverySecondTimeNext; protected override string Key => CounterKey; }
public sealed class ShowSecondTimeReplay : EverySecondTime { public const string CounterKey = PrefKeys.EverySecondTimeReplay; protected override string Key => CounterKey; }

/// <summary>Keeps its node visible for <see cref="showCount"/> frames, then hides it for good on this device.</summary>
public sealed class ButtonHide : Component
{
    public const string ShownKey = PrefKeys.ButtonHidden;
    public const string CountKey = PrefKeys.ButtonHideCount;

    /// <summary>
    /// Frames left. The value set here applies only while no count is stored under CountKey.
    /// </summary>
    public int showCount = 10;

    public override void OnFirstFrame()
    {
        var prefs = StandardServices.Prefs(World);
        // Only a stored 1 means hidden for good; any other value lets the countdown run.
        if (prefs.GetInt(ShownKey, 0) == 1)
        {
            Node.SetActive(false);
            return;
        }
        showCount = prefs.GetInt(CountKey, showCount);
    }

    public override void OnFrame()
    {
        showCount--;
        // Starting from 10, the first nine calls leave 9 down to 1 and return; the tenth reaches 0
        // and hides the node. A start of 0 or less hides it on the first call.
        if (showCount > 0) return;
        Node.SetActive(false);
        var prefs = StandardServices.Prefs(World);
        // Both keys are written only when the countdown ends, so a visit that stops earlier stores
        // nothing.
        prefs.SetInt(ShownKey, 1);
        prefs.SetInt(CountKey, showCount);
    }
}

/// <summary>
/// The panel around a stage's hints: it stands only while a hint shows, and closes on its button, Enter or pad A,
/// or by itself after <see cref="closeAfter"/> seconds of game time so it never sits over the whole run.
/// </summary>
public sealed class HintPanel : Component
{
    public Label? first;
    public Label? second;
    public float closeAfter = 20f;
    /// <summary>
    /// Game time at which a hint was first seen showing; NaN means not yet. Close leaves it as it
    /// is.
    /// </summary>
    private float openedAt = float.NaN;

    public void Close() => Node.SetActive(false);

    public override void OnFrame()
    {
        // An unset label counts as not showing. At least one label must be active before this
        // component's first OnFrame, or the panel closes at once.
        bool showing = first is { Node.ActiveSelf: true } || second is { Node.ActiveSelf: true };
        if (!showing) { Close(); return; }
        if (float.IsNaN(openedAt)) openedAt = World.Clock.Time;
        var input = World.Input;
        // The key and pad tests react to the press itself, not to a held button. With openedAt at
        // 12 and closeAfter at 20, the time limit closes the panel on the first frame at 32 or
        // later.
        if (input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.A) || World.Clock.Time - openedAt >= closeAfter) Close();
    }
}

#pragma warning disable CS8981 // the hint components keep their lower-case names
/// <summary>
/// Each numbered class only binds a catalogue row to the shared behaviour, and this unnumbered one
/// takes stage 1. The row is looked up during construction, so the catalogue must be able to supply
/// it by then.
/// </summary>
public sealed class dontshowagain : OneTimeHint { public dontshowagain() : base(StageCatalogue.Stage(1)) { } }
public sealed class dontshowagain2 : OneTimeHint { public dontshowagain2() : base(StageCatalogue.Stage(2)) { } }
public sealed class dontshowagain3 : OneTimeHint { public dontshowagain3() : base(StageCatalogue.Stage(3)) { } }
public sealed class dontshowagain4 : OneTimeHint { public dontshowagain4() : base(StageCatalogue.Stage(4)) { } }
public sealed class dontshowagain5 : OneTimeHint { public dontshowagain5() : base(StageCatalogue.Stage(5)) { } }
public sealed class dontshowagain6 : OneTimeHint { public dontshowagain6() : base(StageCatalogue.Stage(6)) { } }
public sealed class dontshowagain7 : OneTimeHint { public dontshowagain7() : base(StageCatalogue.Stage(7)) { } }
public sealed class dontshowagain8 : OneTimeHint { public dontshowagain8() : base(StageCatalogue.Stage(8)) { } }
public sealed class dontshowagain9 : OneTimeHint { public dontshowagain9() : base(StageCatalogue.Stage(9)) { } }
public sealed class dontshowagain10 : OneTimeHint { public dontshowagain10() : base(StageCatalogue.Stage(10)) { } }
public sealed class dontshowagain11 : OneTimeHint { public dontshowagain11() : base(StageCatalogue.Stage(11)) { } }
public sealed class dontshowagain12 : OneTimeHint { public dontshowagain12() : base(StageCatalogue.Stage(12)) { } }
public sealed class dontshowagain13 : OneTimeHint { public dontshowagain13() : base(StageCatalogue.Stage(13)) { } }
public sealed class dontshowagain14 : OneTimeHint { public dontshowagain14() : base(StageCatalogue.Stage(14)) { } }
public sealed class dontshowagain15 : OneTimeHint { public dontshowagain15() : base(StageCatalogue.Stage(15)) { } }
public sealed class dontshowagain16 : OneTimeHint { public dontshowagain16() : base(StageCatalogue.Stage(16)) { } }
public sealed class dontshowagain17 : OneTimeHint { public dontshowagain17() : base(StageCatalogue.Stage(17)) { } }
public sealed class dontshowagain18 : OneTimeHint { public dontshowagain18() : base(StageCatalogue.Stage(18)) { } }
public sealed class dontshowagain19 : OneTimeHint { public dontshowagain19() : base(StageCatalogue.Stage(19)) { } }
public sealed class dontshowagain20 : OneTimeHint { public dontshowagain20() : base(StageCatalogue.Stage(20)) { } }
public sealed class dontshowagain21 : OneTimeHint { public dontshowagain21() : base(StageCatalogue.Stage(21)) { } }
public sealed class dontshowagain22 : OneTimeHint { public dontshowagain22() : base(StageCatalogue.Stage(22)) { } }
public sealed class dontshowagain23 : OneTimeHint { public dontshowagain23() : base(StageCatalogue.Stage(23)) { } }
public sealed class dontshowagain24 : OneTimeHint { public dontshowagain24() : base(StageCatalogue.Stage(24)) { } }
public sealed class dontshowagain25 : OneTimeHint { public dontshowagain25() : base(StageCatalogue.Stage(25)) { } }
public sealed class dontshowagain26 : OneTimeHint { public dontshowagain26() : base(StageCatalogue.Stage(26)) { } }
public sealed class dontshowagain27 : OneTimeHint { public dontshowagain27() : base(StageCatalogue.Stage(27)) { } }
public sealed class dontshowagain28 : OneTimeHint { public dontshowagain28() : base(StageCatalogue.Stage(28)) { } }
public sealed class dontshowagain29 : OneTimeHint { public dontshowagain29() : base(StageCatalogue.Stage(29)) { } }
#pragma warning restore CS8981
