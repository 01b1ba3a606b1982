using Rallyline.Platform;

namespace Rallyline.Editor;

/// <summary>Leaving with unsaved changes: Esc, or the window's close button, asks first.</summary>
public sealed partial class EditorScreen
{
    /// <summary>What leaving goes on to once the ask is answered: Home, or the end of the application.</summary>
    public enum LeaveTo { Home, Quit }

    /// <summary>The answers of the ask, in the order they are drawn.</summary>
    public static readonly (string label, string key)[] LeaveAnswers = [("Save", "S / Enter"), ("Leave without saving", "L"), ("Cancel", "Esc")];

    /// <summary>The ask on screen, or null.</summary>
    public LeaveTo? Asking { get; private set; }

    /// <summary>The ask's buttons on the screen, in <see cref="LeaveAnswers"/>' order.</summary>
    public (Vec2 at, Vec2 size)[] AskButtons()
    {
        var size = new Vec2(230, 48);
        float y = Height * 0.5f + 30f;
        return [(new Vec2(Width * 0.5f - 360f, y), size), (new Vec2(Width * 0.5f - 115f, y), size), (new Vec2(Width * 0.5f + 130f, y), size)];
    }

    /// <summary>Leaves for <paramref name="to"/>, asking first when the document has unsaved changes.</summary>
    public void Leave(LeaveTo to)
    {
        if (Document is { Unsaved: true }) { Asking = to; Status = "Unsaved changes: save them first?"; return; }
        Go(to);
    }

    private void Go(LeaveTo to)
    {
        Asking = null;
        if (to == LeaveTo.Quit) World.Quit();
        else World.Scenes.Load("Home");
    }

    /// <summary>The ask takes every key and click while it is up.</summary>
    private void Ask(EditorDocument doc, InputState input)
    {
        var to = Asking!.Value;
        int answer = -1;
        if (input.GetKeyDown(Key.S) || input.GetKeyDown(Key.Enter)) answer = 0;
        else if (input.GetKeyDown(Key.L)) answer = 1;
        else if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.C)) answer = 2;
        else if (input.PointerDown[0])
        {
            var p = input.PointerPosition;
            var buttons = AskButtons();
            for (int i = 0; i < buttons.Length; i++)
                if (p.X >= buttons[i].at.X && p.X <= buttons[i].at.X + buttons[i].size.X && p.Y >= buttons[i].at.Y && p.Y <= buttons[i].at.Y + buttons[i].size.Y) answer = i;
        }
        switch (answer)
        {
            case 0:
                try { Save(doc); }
                catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or Rallyline.Game.Stages.StageDataException or IOException or UnauthorizedAccessException)
                {
                    // Not saved, so not gone: the ask goes and the edits stay.
                    Asking = null;
                    Status = $"Not saved: {ex.Message}";
                    Log.Warning($"Stage editor: {ex.Message}");
                    return;
                }
                Go(to);
                break;
            case 1: Go(to); break;
            case 2: Asking = null; Status = "Still editing"; break;
        }
    }

    /// <summary>
    /// The window's close button: true when the application may end now. With unsaved edits in the editor it asks
    /// instead; during a test drive of an edited stage it goes back to the editor and asks there.
    /// </summary>
    public static bool MayClose(World world)
    {
        foreach (var c in world.AllComponents)
            if (c is EditorScreen { Document: not null } s)
            {
                if (!s.Document.Unsaved) return true;
                s.Asking = LeaveTo.Quit;
                s.Status = "Unsaved changes: save them before closing?";
                return false;
            }
        if (world.Services.Get<EditorSession>() is { Document.Unsaved: true } session)
        {
            world.Services.Set(session with { AskToQuit = true });
            world.Scenes.Load(SceneName);
            return false;
        }
        return true;
    }
}
