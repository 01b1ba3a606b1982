using Rallyline.Platform;

namespace Rallyline.Game.Scene;

/// <summary>
/// Follows a walking character from behind and above. Dragging the pointer sideways, the pad's right stick, or
/// the gear-shift controls (Q, E) turn the character, so walking forward goes where the camera looks.
/// </summary>
public sealed class ThirdPersonCamera : Component
{
    public SceneNode? target;
    public float distance = 5.5f;
    public float height = 2.3f;
    public float lookHeight = 1.4f;
    /// <summary>Degrees of turn per pixel of drag.</summary>
    public float dragTurn = 0.3f;
    /// <summary>Degrees per second at full stick or key.</summary>
    public float turnRate = 120f;
    public float stiffness = 8f;
    /// <summary>Room kept between the eye and anything solid between it and the character; the nearest the eye comes.</summary>
    public float clearance = 0.4f;
    public float nearest = 1.2f;

    private Vec3 eye;
    private bool placed;

    public override void OnFrame()
    {
        if (target == null) return;
        var input = World.Input;
        float dt = World.Clock.DeltaTime;
        float turn = input.GetPadAxis(PadAxis.RightX) * turnRate * dt;
        if (input.ActionHeld(GameAction.ShiftUp)) turn += turnRate * dt;
        if (input.ActionHeld(GameAction.ShiftDown)) turn -= turnRate * dt;
        if (input.PointerHeld[0] || input.PointerHeld[1]) turn += input.PointerDelta.X * dragTurn;
        if (turn != 0f) target.Heading += turn;
    }

    public override void OnLateFrame()
    {
        if (target == null) return;
        var back = -target.Forward; back.Y = 0;
        back = back.LengthSquared() > 1e-6f ? Vec3.Normalize(back) : -Vec3.UnitZ;
        var want = target.Position + back * distance + new Vec3(0, height, 0);
        if (World.Physics.TryGetTerrainHeight(want.X, want.Z, out float ground, out _) && want.Y < ground + 0.8f) want.Y = ground + 0.8f;
        float k = placed ? 1f - MathF.Exp(-stiffness * MathF.Max(World.Clock.UnscaledDeltaTime, 0f)) : 1f;
        eye = Vec3.Lerp(eye, want, k);
        placed = true;
        // Never behind a wall, a car or a canopy: the eye comes in front of whatever stands between it and the
        // character, at once, and eases back out as the smoothing allows.
        var head = target.Position + new Vec3(0, lookHeight, 0);
        var sight = eye - head;
        float reach = sight.Length();
        if (reach > 1e-3f)
        {
            sight /= reach;
            if (World.Physics.Raycast(head, sight, reach + clearance, out var hit, target))
                eye = head + sight * MathF.Max(MathF.Min(nearest, reach), hit.Distance - clearance);
        }
        Node.Position = eye;
        Node.LookAt(head + target.Forward * 1.5f);
    }
}
