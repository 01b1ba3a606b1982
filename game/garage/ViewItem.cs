using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Garage;

/// <summary>Turns the displayed model about its local z axis by dragging the pointer, and spins it slowly otherwise.</summary>
public sealed class ViewItem : Component
{
    /// <summary>Degrees of turn per pixel of drag, and degrees of idle spin per frame.</summary>
    public float sensitivity = 0.25f;
    public bool counterclockwise;

    private Vec3 mouseReference;
    private Vec3 mouseOffset;
    private Vec3 rotation;
    // A press that landed on a widget (a button, the carousel) is the widget's, not a turn of the model.
    private bool pressOnWidget;

    public override void OnFirstFrame() => rotation = Vec3.Zero;

    public override void OnFrame()
    {
        var input = World.Input;
        // Pixels upward are positive, as the drag rule reads them; the window's rows run downward.
        var pointer = new Vec3(input.PointerPosition.X, -input.PointerPosition.Y, 0f);
        if (input.PointerDown[0])
        {
            mouseReference = pointer;
            pressOnWidget = EventSystem.For(World).PointerOverUI;
        }
        if (input.PointerHeld[0])
        {
            if (pressOnWidget) return;
            mouseOffset = pointer - mouseReference;
            rotation.Z = -(mouseOffset.X + mouseOffset.Y) * sensitivity;
            Turn(rotation.Z);
            mouseReference = pointer;
        }
        else Turn(counterclockwise ? -sensitivity : sensitivity);
    }

    private void Turn(float degrees) =>
        Node.LocalRotation = Node.LocalRotation * Quat.CreateFromAxisAngle(Vec3.UnitZ, degrees * Angles.Deg2Rad);
}
