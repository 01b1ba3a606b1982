using Rallyline.Platform;

namespace Rallyline.Game.Scene;

/// <summary>Walks a character capsule from the player's input, with gravity, a jump and a run key.</summary>
public sealed class MoveController : Component
{
    public float movementSpeed = 4f;
    /// <summary>Jump height in metres; the take-off speed is derived from it.</summary>
    public float jumpSpeed = 1.2f;
    /// <summary>Speed of the extra run displacement per unit of input.</summary>
    public float runMultiplier = 3f;
    public float gravity = -9.81f;
    public Vec3 velocity;
    public CharacterCapsule? characterController;

    public override void OnCreated()
    {
        characterController = GetComponent<CharacterCapsule>();
        if (characterController == null) Log.Error($"MoveController on \"{Node.Name}\" needs a character capsule on its node");
    }

    /// <summary>The take-off speed of a jump of <paramref name="height"/> metres under <paramref name="gravity"/>.</summary>
    public static float TakeOffSpeed(float height, float gravity) => MathF.Sqrt(height * -2f * gravity);

    public override void OnFrame()
    {
        var cc = characterController;
        if (cc == null) return;
        float dt = World.Clock.DeltaTime;
        var input = World.Input;
        if (cc.IsGrounded && velocity.Y < 0) velocity.Y = -2f;
        // The walk reads the driving actions: steer is the sideways axis, throttle and brake forward and back.
        float h = input.ActionValue(GameAction.Steer), v = input.ActionValue(GameAction.Throttle) - input.ActionValue(GameAction.Brake);
        var move = h * Node.Right + v * Node.Forward;
        cc.Move(move * movementSpeed * dt);
        velocity.Y += gravity * dt;
        cc.Move(velocity * dt);
        if (input.ActionHeld(GameAction.Handbrake) && cc.IsGrounded) velocity.Y = TakeOffSpeed(jumpSpeed, gravity);
        // Running has no action of its own: the left Shift key, or pressing the pad's left stick.
        if (input.GetKey(Key.LeftShift) || input.GetPadButton(PadButton.LeftStick)) cc.Move(move * dt * runMultiplier);
    }
}
