/*
 * Prints either one diagnostic or the full report on the default car. The flags are tested in
 * order and the first match returns, so the report runs only when none is given. The report
 * measures four surfaces into a shared dictionary, prints them as a Markdown table, then drives
 * The Meadows with the same car and compares its time with the limit worked out from those
 * figures.
 */
using System.Globalization;
using Rallyline.Game.Garage;
using Rallyline.VehicleFigures;

// Set for later threads here and for this one below, so numbers print and parse with a decimal
// point whatever the system's language.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Contains("--crests")) { Crash.Crests(); return; }
if (args.Contains("--tree")) { Crash.Tree(); return; }
if (args.Contains("--countersteer")) { Crash.Countersteer(); return; }
if (args.Contains("--fleet")) { Fleet.Print(); return; }
if (args.Contains("--brakes")) { Fleet.Brakes(); return; }
if (args.Contains("--grass")) { Fleet.Grass(); return; }
if (args.Contains("--alloc")) { AllocHunt.Run(args.Length > 1 ? args[1] : ""); return; }
// The distances are read from the second and third arguments, so the flag must come first, as in
// "--path 200 450"; the 36 frames driven serve only to get a loaded stage.
if (args.Contains("--path")) { var r0 = Meadows.Drive(null, false, 0.01f); PathDump.Print(r0.Run, float.Parse(args[1]), float.Parse(args[2])); return; }
if (args.Contains("--trace")) { var r = Meadows.Drive(null, true); Console.WriteLine($"finished {r.Finished} in {r.Time:F2} s, resets {r.Resets}, flips {r.Flips}, worst {r.WorstOffset:F2} m"); return; }

var car = GarageFleet.Cars[0].Settings();
string[] surfaces = { "TARMAC", "GRAVEL", "GRASS", "MUD" };
var figures = new Dictionary<string, SurfaceFigures>();
foreach (var s in surfaces) figures[s] = SurfaceFigures.Measure(car, s);
// LimitTime asks for every path point, so a surface outside the table is measured on first use and
// then kept.
SurfaceFigures For(string name) => figures.TryGetValue(name, out var f) ? f : figures[name] = SurfaceFigures.Measure(car, name);

string Row(string label, Func<SurfaceFigures, string> cell) => $"| {label} | " + string.Join(" | ", surfaces.Select(s => cell(figures[s]))) + " |";
Console.WriteLine($"Figures of the default car ({car.Name}) on flat ground:");
Console.WriteLine();
Console.WriteLine("| figure | tarmac | gravel | grass | mud |");
Console.WriteLine("|---|---|---|---|---|");
Console.WriteLine(Row("0–100 km/h", f => $"{f.ZeroTo100:F2} s"));
Console.WriteLine(Row("100–0 km/h braking, anti-lock on", f => $"{f.Braking100:F1} m"));
Console.WriteLine(Row("100–0 km/h braking, wheels locked", f => $"{f.BrakingLocked:F1} m"));
Console.WriteLine(Row("steady cornering on a 50 m circle", f => $"{f.CorneringG:F2} g"));
Console.WriteLine(Row("coasting deceleration at 100 km/h, in the gear the car chooses", f => $"{f.CoastingG:F3} g"));
Console.WriteLine();
bool tipped = false;
// Only the tipped flag is wanted here. The speed follows from v² = a·r: 0.9 g on 50 m gives √441 =
// 21 m/s.
new ProvingGround(car).HoldsCircle(50f, MathF.Sqrt(figures["TARMAC"].CorneringG * 9.81f * 50f), ref tipped);
Console.WriteLine($"- lateral offset 1 s after a 0.2 s full-steer key tap at 90 km/h: {new ProvingGround(car).TapOffset(25f):F2} m");
Console.WriteLine($"- static stability factor: {car.StaticStabilityFactor:F2} (tyre grip on tarmac {new ProvingGround(car).Car.GripOn(1f):F2}); on two wheels at the 50 m circle limit: {(tipped ? "yes" : "no")}");
var run = Meadows.Drive(car);
float limit = LimitTime.Of(run.Run, For);
// A run of 110 s against a limit of 100 s shows as 10.0% slower.
Console.WriteLine($"- The Meadows by autopilot: {(run.Finished ? $"{run.Time:F2} s" : "did not finish")}, {run.Resets} resets, {run.Flips} rollovers; physics-limited time from the car's figures {limit:F2} s; autopilot {100f * (run.Time / limit - 1f):F1}% slower");
