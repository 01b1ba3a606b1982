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
        float h = input.GetAxis("Horizontal"), v = input.GetAxis("Vertical");
        var move = h * Node.Right + v * Node.Forward;
        cc.Move(move * movementSpeed * dt);
        velocity.Y += gravity * dt;
        cc.Move(velocity * dt);
        if (input.GetButton("Jump") && cc.IsGrounded) velocity.Y = TakeOffSpeed(jumpSpeed, gravity);
        if (input.GetKey(Key.LeftShift)) cc.Move(move * dt * runMultiplier);
    }
}
