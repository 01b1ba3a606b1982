using Rallyline.Platform;
namespace Rallyline.Vehicle;

/// <summary>Passes another driver's input through and keeps every step of it, so the run can be driven again.</summary>
public sealed class RecordingDriver(ICarDriver inner, int expectedSteps = 120 * 300) : ICarDriver
{
    private readonly List<CarInput> inputs = new(expectedSteps);

    public ICarDriver Inner { get; } = inner;
    public IReadOnlyList<CarInput> Inputs => inputs;

    public CarInput Drive(Car car, float dt)
    {
        var input = Inner.Drive(car, dt).Clamped();
        inputs.Add(input);
        return input;
    }
}

/// <summary>
/// Drives a recorded run step by step. A car started from the same pose on the same stage, stepped at the same rate,
/// repeats the run exactly. After the last step it stands on the brakes with the handbrake pulled.
/// </summary>
public sealed class ReplayDriver(IReadOnlyList<CarInput> inputs) : ICarDriver
{
    private static readonly CarInput Parked = new(0f, 0f, 0f, true);

    public int Step { get; private set; }
    public bool Done => Step >= inputs.Count;

    public CarInput Drive(Car car, float dt) => Step < inputs.Count ? inputs[Step++] : Parked;
}
