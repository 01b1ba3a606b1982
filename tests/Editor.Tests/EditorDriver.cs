using Rallyline.Editor;
using Rallyline.Platform;

namespace Editor.Tests;

/// <summary>The editor scene on the meadow stage, driven as a user would: keys, clicks, drags and typed text, frame by frame.</summary>
internal sealed class EditorDriver
{
    public EditorDriver() => (_, Screen, Loop) = Fixtures.Editor();

    public GameLoop Loop { get; }
    public EditorScreen Screen { get; }
    public EditorDocument Doc => Screen.Document!;

    // A patch of the meadow stage's map with no road, marker or tree line on it.
    public static readonly Vec2[] Square = [new(820, 80), new(940, 80), new(940, 180), new(820, 180)];

    public void Frame(Action<InputState> feed) => Loop.Step(GameLoop.FixedFrameTime, feed);

    public void Press(params Key[] keys)
    {
        Frame(i => { foreach (var k in keys) i.SetKey(k, true); });
        Frame(i => { foreach (var k in keys) i.SetKey(k, false); });
    }

    public void Click(Vec2 ground)
    {
        var at = Screen.ToScreen(ground.X, ground.Y);
        Frame(i => { i.PointerPosition = at; i.SetPointerButton(0, true); });
        Frame(i => { i.PointerPosition = at; i.SetPointerButton(0, false); });
    }

    public void Drag(Vec2 from, Vec2 to)
    {
        var a = Screen.ToScreen(from.X, from.Y); var b = Screen.ToScreen(to.X, to.Y);
        Frame(i => { i.PointerPosition = a; i.SetPointerButton(0, true); });
        for (int f = 1; f <= 4; f++) Frame(i => { i.PointerPosition = Vec2.Lerp(a, b, f / 4f); i.SetPointerButton(0, true); });
        Frame(i => { i.PointerPosition = b; i.SetPointerButton(0, false); });
    }

    public void Type(string text)
    {
        // A prompt opens with the current values: clear them first, as a user's Backspaces would.
        while (Screen.Prompting is { Text.Length: > 0 }) Press(Key.Backspace);
        Frame(i => i.TypedText = text);
        Press(Key.Enter);
    }
}
