using System.Runtime.CompilerServices;
using System.Diagnostics;
using Rallyline.Platform;
using Rallyline.Projection;
using Rallyline.Road;
using Rallyline.Surface;
using Tarvek = Rallyline.Road.Tarvek;

namespace Rallyline.Game.Stages;

/// <summary>Knobs for a build that differ from the stage data (tests build coarser ground).</summary>
public sealed record StageBuildOptions
{
    /// <summary>Heightmap samples per side instead of the data's own.</summary>
    public int? TerrainResolution { get; init; }
    /// <summary>Metres over which the shaped ground eases back into the natural ground.</summary>
    public float Blend { get; init; } = 14f;
    public static StageBuildOptions Default { get; } = new();
}

/// <summary>
/// Builds a stage's assets from its data with the road package: the road from its markers, the ground shaped to
/// the road's profile, the road draped on it, the surface map from the segments and the trees along the road.
/// </summary>
public static class StageBuilder
{
    /// <summary>The surface kind water reads as, from the surface table.</summary>
    public static SurfaceType WaterSurface => SurfaceKinds.Shipped.Water;

    public static StageAssets Build(StageData data, StageBuildOptions? options = null, Action<string>? progress = null) =>
        Build(data, options, progress, null);

    /// <summary>
    /// Builds as <see cref="Build(StageData, StageBuildOptions?, Action{string}?)"/> does, taking from
    /// <paramref name="cache"/> every drape stretch and closed run whose inputs and ground equal those of the build
    /// before, and leaving this build's in it for the next. The assets are the same as without a cache.
    /// </summary>
    public static StageAssets Build(StageData data, StageBuildOptions? options, Action<string>? progress, StageBuildCache? cache)
    {
        options ??= StageBuildOptions.Default;
        progress ??= Log.Info;
        var clock = Stopwatch.StartNew();
        void Step(string what) => progress($"{data.Name}: {what} ({clock.ElapsedMilliseconds} ms)");

        // A world of the build's own: its nodes never show in a live world, and builds on several threads keep apart.
        var world = new World();
        var scratch = world.CreateNode("StageBuild");
        int res = options.TerrainResolution ?? data.Terrain.Resolution;
        var size = data.Terrain.Size;
        var (natural, naturalNormalised) = StageTerrain.SharedNaturalHeights(data.Terrain, res);
        var tile = AddTile(world, scratch, size, res, naturalNormalised);
        Step($"natural ground {res}×{res}");

        var road = AddRoad(world, scratch, data.Road);
        // The base strip's corners and distances do not depend on the ground (only its heights do, and the drape
        // reads corners across only), so the one strip serves the profile and the drape.
        // A row a metre: sized up front, as lists this long growing a doubling at a time leave large arrays behind.
        float rowsGuess = road.length * 1.05f + 2f * data.Road.Markers.Count + 64f;
        int rowsAbout = float.IsFinite(rowsGuess) && rowsGuess > 0f ? (int)MathF.Min(1 << 24, rowsGuess) : 0;
        var verts = new List<Vec3>(2 * rowsAbout); var quads = new List<int>(4 * rowsAbout); var positions = new List<float>(rowsAbout);
        road.CreateBaseMeshQuad(verts, quads, positions, data.Road.Width);
        var profile = Profile(road, verts, positions, data.Bumps, data.BumpAreas);
        Step($"road of {road.length:F0} m, {profile.Count} rows");

        // The run-out past the road's end is shaped, drawn and mapped after the road; the finish stays where it was.
        var midline = new List<Vec3>();
        road.GetMidline(midline, 2f);
        float length = StageGeometry.Length(midline);
        float finishAt = MathF.Max(length - data.FinishDistance, length * 0.75f);
        var lastKind = road.segments.segments[Runs(road)[^1].type].surfaceTypeTop;
        var runOut = RunOut.After(profile, finishAt, SurfaceKinds.Shipped.PhysicsOf(lastKind).Grip, size,
            (x, z) => System.Math.Clamp(StageTerrain.NaturalHeight(data.Terrain, x, z), 0f, size.Y),
            data.Road.Width * 0.5f + data.Road.Shoulder + MathF.Max(size.X, size.Z) / (res - 1), data.Road.Closed);
        if (runOut != null) Step($"run-out of {runOut.Length:F0} m past the road's end, to stop from {runOut.Speed * 3.6f:F0} km/h{(runOut.CutShort ? ", cut short by the map's edge" : "")}");

        var shaped = (float[])natural.Clone();
        // Level one heightmap cell beyond the shoulder too: then every cell the road touches is flat across, and
        // its two triangles agree with the bilinear ground the draped road is placed on.
        float cell = MathF.Max(size.X, size.Z) / (res - 1);
        StageTerrain.ShapeToRoad(shaped, res, size, profile, data.Road.Width * 0.5f, data.Road.Shoulder + cell, options.Blend);
        runOut?.ShapeGround(shaped, res, size, profile, data.Road.Width * 0.5f, data.Road.Shoulder + cell, options.Blend);
        var heights = StageTerrain.Normalise(shaped, size.Y);
        tile.SetHeights(res, heights);
        Step("ground shaped to the road");

        var origin = road.markers!.Position;
        for (int i = 0; i < verts.Count; i++) verts[i] += new Vec3(origin.X, 0, origin.Z);

        var runs = Runs(road);
        float tileLength = road.length / System.Math.Max(1, road.segments.GetTileCount());
        var strips = new List<(SurfaceType kind, float from, float to, List<Vec3> v, List<int> t, List<Vec2> uv)>();
        var surface = new List<GripfieldTriangle>(quads.Count / 2 + 64);
        int firstQuad = 0, quadCount = quads.Count / 4;
        foreach (var (type, startTile, tiles) in runs)
        {
            float end = (startTile + tiles) * tileLength;
            var kind = road.segments.segments[type].surfaceTypeTop;
            var pv = new List<Vec3>(); var pt = new List<int>(); var puv = new List<Vec2>();
            int q = firstQuad;
            bool lastRun = startTile + tiles >= road.segments.GetTileCount();
            for (; q < quadCount; q++)
            {
                int r0 = quads[q * 4], r1 = quads[q * 4 + 3];
                float mid = 0.5f * (positions[r0 / 2] + positions[r1 / 2]);
                if (mid > end && !lastRun) break;
                int a = quads[q * 4], b = quads[q * 4 + 1], c = quads[q * 4 + 2], d = quads[q * 4 + 3];
                AddQuad(pv, pt, puv, verts[a], verts[b], verts[c], verts[d], positions[a / 2], positions[c / 2], data.Road.Width);
                surface.Add(SurfaceTriangle(verts[a], verts[b], verts[c], kind));
                surface.Add(SurfaceTriangle(verts[a], verts[c], verts[d], kind));
            }
            firstQuad = q;
            if (pt.Count > 0) strips.Add((kind, startTile * tileLength, end, pv, pt, puv));
        }

        if (runOut != null)
        {
            var (rv, rt, ruv, rs) = runOut.Quads(profile, data.Road.Width, lastKind);
            strips.Add((lastKind, road.length, road.length + runOut.Length, rv, rt, ruv));
            surface.AddRange(rs);
        }

        // Water first: the lookup takes the first triangle that holds a point, so a ford reads as water on the road.
        var water = new List<GripfieldTriangle>();
        foreach (var w in data.Water)
            foreach (var (a, b, c) in Planting.AreaPlanter.Triangulate(w.Outline))
                water.Add(new GripfieldTriangle(new Vec3(a.X, 0, a.Y), new Vec3(b.X, 0, b.Y), new Vec3(c.X, 0, c.Y), WaterSurface));
        surface.InsertRange(0, water);

        // The pieces drape on their own and the surface map needs none of them, so all of it runs side by side;
        // each piece reads only the finished ground and comes out the same as one after another. Transforms are
        // worked out here first, as the drape reads them.
        _ = road.meshes!.WorldMatrix;
        _ = tile.Position;
        var mapTask = Task.Run(() => GripfieldWriter.Build(surface));

        // The trees stand on the shaped ground and read nothing the drape makes, so they are planted beside it. Their
        // line's nodes are made here, before anything runs beside, and its transforms worked out.
        var line = StagePlanting.AddTreeLine(world, scratch, road, data.Trees, null);
        _ = line.Node.WorldMatrix;
        for (int i = 0; i < line.markers!.ChildCount; i++) _ = line.markers.GetChild(i).WorldMatrix;
        var clearance = new Planting.PlantingClearance();
        foreach (var w in data.Water) clearance.AddWater(w.Outline.Select(v => new Vec3(v.X, 0, v.Y)).ToList(), 2f);
        var treeTask = Task.Run(() => StagePlanting.Plant(line, road, tile, null, clearance));

        var pieces = new RoadPiece[strips.Count];
        var ground = new StageBuildCache.Ground(res, size, heights, road.meshes!.WorldMatrix);
        var closedRuns = new StageBuildCache.ClosedRun[strips.Count];
        // Each run is closed as soon as its last stretch is draped, while the others still drape.
        var draped = DrapeAll(road.meshes!, strips.Select(x => (x.v, x.t, x.uv)).ToList(), QuadsPerStretch, cache, ground, (i, run) =>
        {
            var (pv, pt, puv) = run;
            var pverts = pv.ToArray();
            var ptris = pt.ToArray();
            // Closed here, once, so no drawn frame pays for it.
            var closed = cache?.FindClosed(pverts, ptris) ?? DecalSeams.Close(pverts, ptris);
            closedRuns[i] = new StageBuildCache.ClosedRun(pverts, ptris, closed);
            pieces[i] = new RoadPiece(strips[i].kind, pverts, puv.ToArray(), closed);
        });
        cache?.KeepClosed(closedRuns);
        for (int i = 0; i < strips.Count; i++)
            Step($"draped {strips[i].kind} from {strips[i].from:F0} m to {strips[i].to:F0} m: {draped[i].t.Count / 3} triangles");
        var map = mapTask.GetAwaiter().GetResult();
        Step($"surface map of {surface.Count} triangles, {map.Length} bytes");

        var trees = treeTask.GetAwaiter().GetResult();
        if (runOut != null) trees = runOut.Clear(trees, data.Road.Width);
        Step($"{trees.Count} trees planted");

        return new StageAssets { Resolution = res, TerrainSize = size, Heights = heights, Road = pieces, SurfaceMap = map, Trees = trees };
    }

    /// <summary>Base quads draped at a time: the drape walks every ground cell under what it is given.</summary>
    public const int QuadsPerStretch = 400;

    /// <summary>
    /// Drapes a run's base quads (four corners and two triangles each, one after another) a stretch at a time and
    /// puts the stretches back together in order. A whole run at once would walk every ground cell in the box
    /// around it, which for a run winding across the map is most of the map; the seams where stretches meet are
    /// closed with the rest afterwards.
    /// </summary>
    public static void DrapeInStretches(SceneNode meshes, List<Vec3> vertices, List<int> triangles, List<Vec2> uvs, int quadsPerStretch = QuadsPerStretch)
    {
        int quads = triangles.Count / 6;
        if (quads <= quadsPerStretch || vertices.Count != quads * 4)
        {
            Decal.ConvertMesh(meshes.World.Terrain, meshes, vertices, triangles, uvs);
            return;
        }
        var v = new List<Vec3>(); var t = new List<int>(); var uv = new List<Vec2>();
        for (int q0 = 0; q0 < quads; q0 += quadsPerStretch)
        {
            int n = System.Math.Min(quadsPerStretch, quads - q0);
            var sv = vertices.GetRange(q0 * 4, n * 4);
            var suv = uvs.GetRange(q0 * 4, n * 4);
            var st = new List<int>(n * 6);
            for (int k = q0 * 6; k < (q0 + n) * 6; k++) st.Add(triangles[k] - q0 * 4);
            Decal.ConvertMesh(meshes.World.Terrain, meshes, sv, st, suv);
            int b = v.Count;
            v.AddRange(sv); uv.AddRange(suv);
            foreach (int k in st) t.Add(b + k);
        }
        vertices.Clear(); vertices.AddRange(v);
        triangles.Clear(); triangles.AddRange(t);
        uvs.Clear(); uvs.AddRange(uv);
    }

    /// <summary>
    /// Drapes several runs at once, every stretch of every run side by side: each stretch reads only the finished
    /// ground and its own quads, and the stretches are put back together in order, so the result is the same as
    /// <see cref="DrapeInStretches"/> run after run.
    /// </summary>
    public static List<(List<Vec3> v, List<int> t, List<Vec2> uv)> DrapeAll(SceneNode meshes, IReadOnlyList<(List<Vec3> v, List<int> t, List<Vec2> uv)> runs, int quadsPerStretch = QuadsPerStretch) =>
        DrapeAll(meshes, runs, quadsPerStretch, null, default, null);

    private static List<(List<Vec3> v, List<int> t, List<Vec2> uv)> DrapeAll(SceneNode meshes, IReadOnlyList<(List<Vec3> v, List<int> t, List<Vec2> uv)> runs,
        int quadsPerStretch, StageBuildCache? cache, StageBuildCache.Ground ground, Action<int, (List<Vec3> v, List<int> t, List<Vec2> uv)>? runDone)
    {
        var jobs = new List<(int run, int q0, int n)>();
        for (int r = 0; r < runs.Count; r++)
        {
            int quads = runs[r].t.Count / 6;
            if (quads <= quadsPerStretch || runs[r].v.Count != quads * 4) jobs.Add((r, 0, -1));
            else for (int q0 = 0; q0 < quads; q0 += quadsPerStretch) jobs.Add((r, q0, System.Math.Min(quadsPerStretch, quads - q0)));
        }
        var done = new (List<Vec3> v, List<int> t, List<Vec2> uv)[jobs.Count];
        var kept = new StageBuildCache.Stretch[jobs.Count];
        var result = new (List<Vec3> v, List<int> t, List<Vec2> uv)[runs.Count];
        var left = new int[runs.Count];
        var firstJob = new int[runs.Count];
        for (int j = jobs.Count - 1; j >= 0; j--) { left[jobs[j].run]++; firstJob[jobs[j].run] = j; }
        // The stretches of a run put back together in order, by whichever stretch finished it last.
        void Finish(int r)
        {
            if (jobs[firstJob[r]].n < 0) result[r] = done[firstJob[r]];
            else
            {
                int nv = 0, nt = 0;
                for (int j = firstJob[r]; j < jobs.Count && jobs[j].run == r; j++) { nv += done[j].v.Count; nt += done[j].t.Count; }
                var v = new List<Vec3>(nv); var t = new List<int>(nt); var uv = new List<Vec2>(nv);
                for (int j = firstJob[r]; j < jobs.Count && jobs[j].run == r; j++)
                {
                    var (sv, st, suv) = done[j];
                    int b = v.Count;
                    v.AddRange(sv); uv.AddRange(suv);
                    foreach (int k in st) t.Add(b + k);
                }
                result[r] = (v, t, uv);
            }
            runDone?.Invoke(r, result[r]);
        }
        Parallel.For(0, jobs.Count, j =>
        {
            Drape(j);
            if (Interlocked.Decrement(ref left[jobs[j].run]) == 0) Finish(jobs[j].run);
        });
        cache?.KeepStretches(kept, ground);
        return result.ToList();

        void Drape(int j)
        {
            var (r, q0, n) = jobs[j];
            var (v, t, uv) = runs[r];
            List<Vec3> sv; List<Vec2> suv; List<int> st;
            if (n < 0) { sv = new List<Vec3>(v); st = new List<int>(t); suv = new List<Vec2>(uv); }
            else
            {
                sv = v.GetRange(q0 * 4, n * 4);
                suv = uv.GetRange(q0 * 4, n * 4);
                st = new List<int>(n * 6);
                for (int k = q0 * 6; k < (q0 + n) * 6; k++) st.Add(t[k] - q0 * 4);
            }
            if (cache == null)
            {
                Decal.ConvertMesh(meshes.World.Terrain, meshes, sv, st, suv);
                done[j] = (sv, st, suv);
                return;
            }
            var input = new StageBuildCache.Stretch(sv.ToArray(), st.ToArray(), suv.ToArray());
            if (cache.FindStretch(input, ground) is { } hit) { kept[j] = hit; done[j] = hit.Output!.Value; return; }
            Decal.ConvertMesh(meshes.World.Terrain, meshes, sv, st, suv);
            done[j] = (sv, st, suv);
            kept[j] = input with { Output = done[j] };
        }
    }

    private static Vec3 Flat(Vec3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// A surface-map triangle wound so that the lookup's point-in-triangle rule counts its edges as inside:
    /// then a point on the edge two road triangles share is on the road, not in a crack between them.
    /// </summary>
    public static GripfieldTriangle SurfaceTriangle(Vec3 a, Vec3 b, Vec3 c, SurfaceType type)
    {
        a = Flat(a); b = Flat(b); c = Flat(c);
        var centre = (a + b + c) / 3f;
        if (Road.Math.Sign(centre, a, b) < 0f) (b, c) = (c, b);
        return new GripfieldTriangle(a, b, c, type);
    }

    /// <summary>Two triangles of a road quad (right k, left k, left k+1, right k+1), clockwise from above; u runs across, v along.</summary>
    private static void AddQuad(List<Vec3> v, List<int> t, List<Vec2> uv, Vec3 a, Vec3 b, Vec3 c, Vec3 d, float s0, float s1, float width)
    {
        int i = v.Count;
        v.Add(a); v.Add(b); v.Add(c); v.Add(d);
        uv.Add(new Vec2(0, s0 / width)); uv.Add(new Vec2(1, s0 / width)); uv.Add(new Vec2(1, s1 / width)); uv.Add(new Vec2(0, s1 / width));
        t.Add(i); t.Add(i + 1); t.Add(i + 2);
        t.Add(i); t.Add(i + 2); t.Add(i + 3);
    }

    public static TerrainTile AddTile(World world, SceneNode? parent, Vec3 size, int res, float[] normalised)
    {
        var node = world.CreateNode("Terrain", parent);
        node.LocalPosition = Vec3.Zero;
        var tile = node.AddComponent<TerrainTile>(t => t.Size = size);
        tile.SetHeights(res, normalised);
        return tile;
    }

    /// <summary>A road node with its markers placed on the ground as the data gives them.</summary>
    public static Tarvek AddRoad(World world, SceneNode? parent, RoadData data)
    {
        var node = world.CreateNode("Road", parent);
        node.LocalPosition = Vec3.Zero;
        var markers = world.CreateNode("Markers", node);
        foreach (var m in data.Markers)
        {
            var mn = world.CreateNode("Marker", markers);
            mn.Position = TerrainTools.GetGroundPosition(world.Terrain.ActiveTiles, new Vec3(m.X, 0, m.Z));
            mn.Rotation = Angles.FromHeading(m.Heading);
            mn.AddComponent<Marker>(k =>
            {
                k.mode = m.Mode; k.heightOffset = m.HeightOffset; k.height = m.Height;
                k.leftTilt = m.LeftTilt; k.rightTilt = m.RightTilt; k.elevationResolution = m.ElevationResolution;
            });
        }
        var road = node.AddComponent<Tarvek>(r =>
        {
            r.closed = data.Closed;
            r.shoulder = data.Shoulder;
            r.elevationMethod = data.ElevationMethod;
            foreach (var s in data.Segments)
            {
                r.segments.segments.Add(new Segment(s.Type, s.Next)
                {
                    surfaceMode = s.SurfaceMode, surfaceTypeTop = s.SurfaceTypeTop, surfaceTypeBottom = s.SurfaceTypeBottom,
                    flatness = s.Flatness, shoulderFlatness = s.ShoulderFlatness,
                });
            }
            foreach (var c in data.Controls) r.segments.controls.Add(new SegmentControl(c.Position, c.Type));
            r.segments.controls.Sort(new SegmentControlComparer());
            r.width = data.Width;
        });
        road.UpdateBiarchChain();
        return road;
    }

    /// <summary>The road's rows with the heights of both edges from its control points, tilts included.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static RoadProfile Profile(Tarvek road, float width, IReadOnlyList<BumpData>? bumps = null, IReadOnlyList<BumpAreaData>? areas = null)
    {
        var verts = new List<Vec3>(); var quads = new List<int>(); var positions = new List<float>();
        road.CreateBaseMeshQuad(verts, quads, positions, width);
        return Profile(road, verts, positions, bumps, areas);
    }

    /// <summary>The profile from the road's base strip already made (its corners and row distances).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static RoadProfile Profile(Tarvek road, List<Vec3> verts, List<float> positions, IReadOnlyList<BumpData>? bumps = null,
        IReadOnlyList<BumpAreaData>? areas = null)
    {
        var cps = new List<ControlPoint>();
        road.GetControlPoints(cps);
        var markerCps = cps.Where(c => c.marker).ToList();
        var elevation = road.CreateElevationProfile(cps, markerCps);
        var origin = road.markers!.Position;
        int rows = positions.Count;
        var p = new RoadProfile(rows);
        // Rows stand on their own, so blocks of them go side by side.
        const int block = 512;
        Parallel.For(0, (rows + block - 1) / block, b =>
        {
            for (int k = b * block, end = System.Math.Min(rows, k + block); k < end; k++)
            {
                var r = verts[2 * k]; var l = verts[2 * k + 1];
                var c = (r + l) * 0.5f + new Vec3(origin.X, 0, origin.Z);
                var right = new Vec2(r.X - l.X, r.Z - l.Z);
                float s = positions[k];
                p.Distance[k] = s;
                p.Right[k] = right.LengthSquared() > 0 ? Vec2.Normalize(right) : Vec2.UnitX;
                p.LeftHeight[k] = elevation.Height(s, true);
                p.RightHeight[k] = elevation.Height(s, false);
                float bump = Bump(bumps, s) + AreaBump(areas, new Vec2(c.X, c.Z), s);
                p.LeftHeight[k] += bump;
                p.RightHeight[k] += bump;
                p.Centre[k] = new Vec3(c.X, 0.5f * (p.LeftHeight[k] + p.RightHeight[k]), c.Z);
            }
        });
        return p;
    }

    /// <summary>
    /// The height the bump stretches add at <paramref name="s"/> metres along the road: whole waves of the stretch's
    /// spacing, eased in and out over the first and last wave so the road meets them without a step.
    /// </summary>
    public static float Bump(IReadOnlyList<BumpData>? bumps, float s)
    {
        if (bumps == null) return 0f;
        float h = 0f;
        foreach (var b in bumps)
        {
            float u = s - b.At;
            if (u <= 0f || u >= b.Length) continue;
            float wave = 0.5f * (1f - MathF.Cos(2f * MathF.PI * u / b.Spacing));
            float edge = MathF.Min(1f, MathF.Min(u, b.Length - u) / b.Spacing);
            h += b.Height * wave * edge;
        }
        return h;
    }

    /// <summary>
    /// The most bumps a bump area may set every 10 m: one to every two of the road's rows, which stand a metre apart,
    /// so that each bump shows as a rise and a fall.
    /// </summary>
    public const float MaxBumpFrequency = 5f;

    /// <summary>
    /// The height the bump areas add to a road row whose centre is <paramref name="centre"/>, <paramref name="s"/> metres
    /// along the road. The road inside an area is cut into bumps of 10 / frequency metres; each rises and falls as one
    /// whole cosine wave, so neighbours meet at the road's own height without a step, and is as high as a value
    /// between the area's two amplitudes drawn from the bump's number and the area's place in the list. Over the
    /// transition's metres inside the border the bumps grow from nothing by a smooth step.
    /// </summary>
    public static float AreaBump(IReadOnlyList<BumpAreaData>? areas, Vec2 centre, float s)
    {
        if (areas == null) return 0f;
        float h = 0f;
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            float depth = Depth(a.Outline, centre);
            if (depth <= 0f) continue;
            float edge = a.Transition > 0f ? SmoothStep(depth / a.Transition) : 1f;
            double along = (double)s * a.Frequency / 10.0;
            long n = (long)System.Math.Floor(along);
            float u = (float)(along - n);
            float amplitude = a.AmplitudeMin + (a.AmplitudeMax - a.AmplitudeMin) * Unit(i, n);
            h += amplitude * 0.5f * (1f - MathF.Cos(2f * MathF.PI * u)) * edge;
        }
        return h;
    }

    private static float SmoothStep(float x)
    {
        x = System.Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>How far <paramref name="p"/> lies inside the outline, to its nearest edge; 0 outside.</summary>
    private static float Depth(IReadOnlyList<Vec2> outline, Vec2 p)
    {
        bool inside = false;
        float nearest = float.MaxValue;
        for (int i = 0, j = outline.Count - 1; i < outline.Count; j = i++)
        {
            Vec2 a = outline[j], b = outline[i];
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y)) inside = !inside;
            var ab = b - a;
            float t = ab.LengthSquared() > 0f ? System.Math.Clamp(Vec2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            nearest = MathF.Min(nearest, Vec2.Distance(p, a + t * ab));
        }
        return inside ? nearest : 0f;
    }

    /// <summary>A value in [0, 1) fixed by the two numbers, the same on every machine.</summary>
    private static float Unit(int area, long bump)
    {
        ulong z = (ulong)bump * 0x9E3779B97F4A7C15UL + (ulong)(area + 1) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) / (float)(1UL << 24);
    }

    /// <summary>The runs of equal tiles: (segment type, first tile, tile count).</summary>
    public static List<(int type, int startTile, int tiles)> Runs(Tarvek road)
    {
        var list = new List<(int, int, int)>();
        var s = road.segments;
        int n = s.GetMeshCount(), at = 0;
        for (int i = 0; i < n; i++)
        {
            int len = s.GetLength(i);
            list.Add((s.GetType(i), at, len));
            at += len;
        }
        return list;
    }
}
