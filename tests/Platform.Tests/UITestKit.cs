using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Platform.Tests;

/// <summary>Builds small UI trees and plays pointer and key frames at them.</summary>
internal static class UITestKit
{
    public static (World world, Canvas canvas) NewCanvas(float w = 1280, float h = 720)
    {
        var world = new World();
        UIScreen.For(world).Width = w;
        UIScreen.For(world).Height = h;
        var canvas = Canvas.Create(world);
        return (world, canvas);
    }

    /// <summary>A widget whose top-left corner sits (x, y) right of and below its parent's top-left corner, as on screen.</summary>
    public static T Widget<T>(SceneNode parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var node = parent.World.CreateNode(name, parent);
        node.AddComponent<RectTransform>().Place(new Vec2(0, 1), new Vec2(x, -y), new Vec2(w, h));
        return node.AddComponent<T>();
    }

    /// <summary>One frame of the game loop with the input <paramref name="feed"/> writes.</summary>
    public static void Frame(World world, Action<InputState>? feed = null) => GameLoop.For(world).Step(1f / 60f, feed);

    public static void Click(World world, Vec2 at)
    {
        Frame(world, i => { i.PointerPosition = at; i.SetPointerButton(0, true); });
        Frame(world, i => i.SetPointerButton(0, false));
    }

    public static void Tap(World world, Key key)
    {
        Frame(world, i => i.SetKey(key, true));
        Frame(world, i => i.SetKey(key, false));
    }
}
