using Rallyline.Platform;
namespace Rallyline.Vehicle;

/// <summary>
/// The garage's cars as settings. Each property gives a fresh copy, so a car can be tuned without touching the preset.
/// The hatch is the default car.
/// </summary>
public static class CarPresets
{
    /// <summary>Light front-drive hatch: quick to turn in, pulls itself out of bends, light at the back under braking.</summary>
    public static CarSettings Hatch => new();

    /// <summary>Rear-drive coupe: more power than grip, slides its tail under throttle on loose ground.</summary>
    public static CarSettings Coupe => new()
    {
        Name = "Coupe", Mass = 1280f, FrontAxle = 1.2f, RearAxle = -1.35f, HalfTrack = 0.8f, MountHeight = 0.12f,
        Layout = DriveLayout.RearWheelDrive, RearDifferential = DifferentialKind.LimitedSlip,
        Torque = new((1000f, 240f), (2500f, 380f), (4000f, 440f), (5500f, 450f), (6500f, 420f), (7200f, 360f)),
        FrontBrakeShare = 0.6f, TyreFriction = 1.34f, FrontAntiRoll = 18000f, RearAntiRoll = 8000f,
    };

    /// <summary>Four-wheel-drive rally car: grips everywhere, the centre differential sends a little more to the rear.</summary>
    public static CarSettings Rally => new()
    {
        Name = "Rally", Mass = 1230f, FrontAxle = 1.1f, RearAxle = -1.45f, HalfTrack = 0.8f, MountHeight = 0.1f,
        Layout = DriveLayout.FourWheelDrive, CentreSplit = 0.45f,
        FrontDifferential = DifferentialKind.LimitedSlip, RearDifferential = DifferentialKind.LimitedSlip, CentreDifferential = DifferentialKind.LimitedSlip,
        Torque = new((1000f, 280f), (2500f, 430f), (4000f, 500f), (5500f, 500f), (6500f, 460f), (7200f, 400f)),
        FrontBrakeShare = 0.6f, TyreFriction = 1.38f, SuspensionLength = 0.36f, SuspensionTravel = 0.24f, SpringRate = 32000f,
        GearRatios = [3.1f, 2.1f, 1.6f, 1.3f, 1.08f, 0.92f],
    };

    /// <summary>Heavy off-roader: tall, soft and slow to stop, a big engine, unbothered by mud and grass.</summary>
    public static CarSettings OffRoader => new()
    {
        Name = "OffRoader", Mass = 1850f, BodySize = new(1.9f, 1.7f, 4.5f), BodyCenter = new(0f, 0.45f, -0.2f),
        FrontAxle = 1.3f, RearAxle = -1.45f, HalfTrack = 0.86f, MountHeight = 0.05f, WheelRadius = 0.38f, WheelInertia = 2f,
        SuspensionLength = 0.42f, SuspensionTravel = 0.3f, SpringRate = 42000f, BumpDamping = 3800f, ReboundDamping = 5200f,
        FrontAntiRoll = 26000f, RearAntiRoll = 20000f,
        Layout = DriveLayout.FourWheelDrive, CentreSplit = 0.5f, CentreDifferential = DifferentialKind.LimitedSlip,
        RearDifferential = DifferentialKind.LimitedSlip,
        Torque = new((1000f, 420f), (2000f, 560f), (3000f, 620f), (4500f, 650f), (5500f, 600f), (6000f, 540f)),
        RedlineRpm = 6000f, ShiftUpRpm = 5600f, ShiftDownRpm = 2200f, LaunchRpm = 2000f, EngineInertia = 0.3f,
        GearRatios = [4.0f, 2.5f, 1.7f, 1.3f, 1.0f, 0.8f], FinalDrive = 3.7f,
        TyreFriction = 1.15f, TyreNominalLoad = 4800f, BrakeTorque = 8000f, HandbrakeTorque = 3200f, Drag = 0.6f,
    };

    /// <summary>Old rear-drive saloon with a big engine: soft, tail-happy, no anti-lock brakes, a manual gearbox.</summary>
    public static CarSettings Classic => new()
    {
        Name = "Classic", Mass = 1080f, FrontAxle = 1.15f, RearAxle = -1.3f, HalfTrack = 0.74f, MountHeight = 0.06f,
        SpringRate = 28000f, BumpDamping = 2000f, ReboundDamping = 2900f, FrontAntiRoll = 12000f, RearAntiRoll = 4000f, FrontBrakeShare = 0.72f, RearDifferential = DifferentialKind.LimitedSlip,
        Layout = DriveLayout.RearWheelDrive,
        Torque = new((1000f, 150f), (2500f, 230f), (4000f, 270f), (5000f, 290f), (6000f, 290f), (6500f, 260f)),
        RedlineRpm = 6500f, ShiftUpRpm = 6100f, GearRatios = [3.5f, 2.2f, 1.5f, 1.2f, 1.0f, 0.86f],
        TyreFriction = 1.14f, AntiLock = false, Gearbox = GearboxMode.Manual, BrakeTorque = 4200f, MaxSteerLow = 36f,
    };

    /// <summary>The special: light, four-wheel drive and very powerful, with grip to match.</summary>
    public static CarSettings Special => new()
    {
        Name = "Special", Mass = 1100f, BodySize = new(1.85f, 1.15f, 4.1f), BodyCenter = new(0f, 0.33f, -0.25f),
        FrontAxle = 1.15f, RearAxle = -1.4f, HalfTrack = 0.82f, MountHeight = 0.12f,
        Layout = DriveLayout.FourWheelDrive, CentreSplit = 0.38f,
        FrontDifferential = DifferentialKind.LimitedSlip, RearDifferential = DifferentialKind.LimitedSlip,
        Torque = new((1000f, 280f), (2500f, 450f), (4000f, 520f), (5500f, 520f), (6500f, 480f), (7500f, 420f)),
        RedlineRpm = 7600f, ShiftUpRpm = 7200f, TyreFriction = 1.5f, BrakeTorque = 6500f, Drag = 0.45f,
        SpringRate = 40000f, FrontAntiRoll = 20000f, RearAntiRoll = 16000f,
    };

    /// <summary>All six, in garage order.</summary>
    public static IReadOnlyList<CarSettings> All => [Hatch, Coupe, Rally, OffRoader, Classic, Special];
}
