using Rallyline.Platform.Vehicle;

namespace Rallyline.Game.Garage;

/// <summary>The handling of each garage car, as a fresh set of settings.</summary>
public static class FleetHandling
{
    public static CarSettings Hatch() => new()
    {
        Mass = 1030f, HalfTrack = 0.74f, FrontAxle = 1.22f, RearAxle = -1.2f, WheelRadius = 0.31f,
        BodySize = new(1.7f, 1.0f, 3.8f),
        Torque = new((800f, 120f), (2500f, 165f), (4200f, 185f), (5600f, 178f), (6500f, 150f)),
        RedlineRpm = 6600f, ShiftUpRpm = 6200f, FrontDriveShare = 1f, TyreFriction = 1.08f,
        MaxSteerLow = 34f, SpringRate = 34000f, DamperRate = 2800f,
    };

    public static CarSettings Classic() => new()
    {
        Mass = 1080f, HalfTrack = 0.72f, FrontAxle = 1.3f, RearAxle = -1.25f, WheelRadius = 0.32f,
        Torque = new((800f, 135f), (2500f, 190f), (4000f, 215f), (5200f, 210f), (6200f, 170f)),
        RedlineRpm = 6300f, ShiftUpRpm = 5900f, ShiftDownRpm = 2800f, GearRatios = [3.5f, 2.2f, 1.45f, 1.05f, 0.86f],
        FrontDriveShare = 0f, TyreFriction = 1.02f, SlidingGrip = 0.8f, SpringRate = 32000f, DamperRate = 2500f,
    };

    public static CarSettings OffRoader() => new()
    {
        Mass = 1720f, BodySize = new(1.9f, 1.5f, 4.2f), BodyCenter = new(0f, 0.4f, 0f),
        HalfTrack = 0.82f, FrontAxle = 1.38f, RearAxle = -1.32f, WheelRadius = 0.39f,
        SuspensionLength = 0.45f, SuspensionTravel = 0.34f, SpringRate = 52000f, DamperRate = 4200f, AntiRollRate = 12000f,
        Torque = new((800f, 300f), (1800f, 390f), (3000f, 420f), (4200f, 400f), (5200f, 350f)),
        RedlineRpm = 5300f, ShiftUpRpm = 4900f, ShiftDownRpm = 2200f, LaunchRpm = 2600f, FinalDrive = 4.6f,
        FrontDriveShare = 0.5f, TyreFriction = 1.1f, Drag = 0.62f, MaxSteerLow = 30f, BrakeForce = 19000f,
    };

    public static CarSettings Coupe() => new()
    {
        Mass = 1290f, HalfTrack = 0.8f, FrontAxle = 1.35f, RearAxle = -1.3f, WheelRadius = 0.33f,
        Torque = new((800f, 190f), (2500f, 300f), (4200f, 350f), (5600f, 345f), (6800f, 290f), (7200f, 250f)),
        RedlineRpm = 7200f, ShiftUpRpm = 6800f, FrontDriveShare = 0f, TyreFriction = 1.16f, PeakSlipAngle = 0.13f,
        SpringRate = 46000f, DamperRate = 3600f,
    };

    public static CarSettings Rally() => new()
    {
        Mass = 1230f,
        Torque = new((800f, 180f), (2000f, 320f), (3500f, 390f), (5000f, 385f), (6200f, 340f), (7000f, 280f)),
        FrontDriveShare = 0.42f, TyreFriction = 1.2f,
    };

    public static CarSettings Special() => new()
    {
        Mass = 1150f, HalfTrack = 0.82f, FrontAxle = 1.33f, RearAxle = -1.27f, WheelRadius = 0.33f,
        Torque = new((800f, 200f), (2200f, 360f), (3800f, 430f), (5400f, 420f), (6600f, 370f), (7400f, 310f)),
        RedlineRpm = 7400f, ShiftUpRpm = 7000f, FrontDriveShare = 0.45f, TyreFriction = 1.24f, SpringRate = 44000f,
    };
}
