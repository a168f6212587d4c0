/*
 * Bakes two navigation meshes, the test track and a flat city, and measures the bake, single path
 * queries and, on the city only, moving agents. Each scene has its own Runtime. Bake has to come
 * first: it returns the mesh that Queries searches directly, and it also installs it in
 * NavigationWorld.Current, which is how the agents get it, since Agents uses its own mesh argument
 * only to draw points. Fixed seeds repeat the same random draws on each run.
 */
using System.Diagnostics;
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Pathfinding;
using Dyvo.Platform.Physics;

namespace Dyvo.Bench;

/// <summary>
/// Navigation: bake time and memory of the test track and of a 1 km x 1 km grid of city streets (10 x 10 blocks
/// of 80 m with 20 m streets), path query time (median and p99) on both, and 20 agents re-asking every step at
/// 50 Hz while they drive round the city (cost and bytes per step).
/// </summary>
public sealed class NavigationBench : IBench
{
    public string Name => "Navigation";

    public void Run(TextWriter output)
    {
        using var quiet = BenchSupport.QuietLog();
        var settings = new NavMeshBuildSettings();
        output.WriteLine($"agent radius {settings.agentRadius} m, height {settings.agentHeight} m, slope {settings.agentSlope} deg, step {settings.agentClimb} m, cells {settings.cellSize} x {settings.cellHeight} m");

        using (var runtime = new Runtime())
        {
            TestTrack.Build();
            var sources = TestTrackNavigation.Sources();
            var mesh = Bake("test track", sources, settings, output);
            Queries("test track", mesh, output, seed: 1);
        }
        using (var runtime = new Runtime())
        {
            var mesh = Bake("city 1 km", City(), settings, output);
            Queries("city 1 km", mesh, output, seed: 2);
            Agents(runtime, mesh, output);
        }
    }

    private static NavMeshData Bake(string what, List<NavMeshBuildSource> sources, NavMeshBuildSettings settings, TextWriter output)
    {
        NavMeshBuilder.Build(sources, settings); // warm-up
        var times = new List<double>();
        long allocated = 0;
        NavMeshData? mesh = null;
        for (int r = 0; r < 3; r++)
        {
            // Collecting first makes it less likely that garbage from the previous round sets off
            // a collection inside the timed build.
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            mesh = NavMeshBuilder.Build(sources, settings)!;
            times.Add(sw.Elapsed.TotalMilliseconds);
            // Overwritten each round, so the report shows the last build only, and only what the
            // calling thread allocated.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // With three sorted times, index 1 is the median and index 0 the minimum.
        times.Sort();
        var report = NavMeshBuilder.lastReport!;
        output.WriteLine($"{what}: bake {times[1],8:F1} ms (min {times[0]:F1}), allocated {allocated / 1048576.0:F1} MB; {report}");
        NavigationWorld.Current.navMesh = mesh;
        return mesh!;
    }

    /// <summary>
    /// 1,000 path queries between random points of the mesh, timed in thread CPU time. Every answer is checked
    /// against the mesh's islands: a complete path must join two points of one island and end at the
    /// destination, an unreachable one must name the reason that really holds.
    /// </summary>
    private static void Queries(string what, NavMeshData mesh, TextWriter output, int seed)
    {
        var rng = new Random(seed);
        // 2,000 points make 1,000 separate pairs: query i runs from points[2i] to points[2i + 1],
        // so query 3 joins points 6 and 7.
        var points = RandomPoints(mesh, rng, 2000);
        var path = new NavMeshPath();
        var extents = new Vector3(1f, 3f, 1f);
        // Warm-up that pairs the list from both ends (0 with 1999, 1 with 1998), so none of the
        // measured pairs is asked beforehand. The same path object is reused below.
        for (int i = 0; i < 200; i++) mesh.CalculatePath(points[i], points[^(i + 1)], extents, path);
        var times = new double[1000];
        var statuses = new NavMeshPathStatus[times.Length];
        var failures = new NavMeshPathFailure[times.Length];
        var ends = new Vector3[times.Length];
        var cornerBuffer = new Vector3[1024];
        int corners = 0;
        // The result arrays are created before this reading, so the byte count covers only the
        // loop: the queries and the reading of their corners.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            double t0 = BenchSupport.ThreadMicroseconds();
            statuses[i] = mesh.CalculatePath(points[2 * i], points[2 * i + 1], extents, path);
            times[i] = BenchSupport.ThreadMicroseconds() - t0;
            failures[i] = path.failure;
            int n = path.GetCornersNonAlloc(cornerBuffer);
            // The last corner is trusted only if the whole path fitted the buffer. Otherwise the
            // end becomes NaN, its distance to the goal is NaN too, and the tolerance test below
            // fails, so a complete path that was cut short or has no corners counts as wrong.
            ends[i] = n > 0 && n == path.cornerCount ? cornerBuffer[n - 1] : new Vector3(float.NaN);
            if (statuses[i] == NavMeshPathStatus.PathComplete) corners += path.cornerCount;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Checking waits until the measured loop is over, so the island lookups add neither time
        // nor bytes to the report.
        int complete = 0, disconnected = 0, wrong = 0;
        for (int i = 0; i < times.Length; i++)
        {
            var a = points[2 * i];
            var b = points[2 * i + 1];
            bool together = mesh.IslandAt(a, extents) == mesh.IslandAt(b, extents);
            bool right = statuses[i] switch
            {
                NavMeshPathStatus.PathComplete => together && failures[i] == NavMeshPathFailure.None && Vector3.Distance(ends[i], b) < 1e-3f,
                NavMeshPathStatus.PathPartial => !together && failures[i] == NavMeshPathFailure.Disconnected,
                _ => false, // both points were drawn on the mesh, so neither is off it
            };
            if (!right) wrong++;
            else if (statuses[i] == NavMeshPathStatus.PathComplete) complete++;
            else disconnected++;
        }
        // Of 1,000 sorted values, index 989 is the 990th, the nearest-rank p99.
        Array.Sort(times);
        output.WriteLine($"{what}: {complete + disconnected} of {times.Length} queries answered and checked ({complete} paths, {disconnected} unreachable on another of {mesh.islandCount} islands, {wrong} wrong); " +
                         $"query median {times[500],6:F1} us, p99 {times[989],6:F1} us, max {times[^1],7:F1} us ({BenchSupport.ClockName}); {corners / (double)Math.Max(1, complete):F1} corners a path; {bytes} bytes allocated");
    }

    /// <summary>
    /// Draws X and Z at random inside the mesh bounds and keeps a point only if the mesh has
    /// surface near it; i advances only on a hit, so misses are drawn again. The mesh must have
    /// surface to hit, or the loop does not end.
    /// </summary>
    private static Vector3[] RandomPoints(NavMeshData mesh, Random rng, int count)
    {
        var result = new Vector3[count];
        var b = mesh.bounds;
        for (int i = 0; i < count;)
        {
            // The probe starts at the top of the bounds, and its vertical extent is the full
            // height plus 1, so it reaches down to the lowest surface. The narrow 0.5 sideways
            // keeps hits close to the drawn spot.
            var p = new Vector3(b.min.X + (float)rng.NextDouble() * b.size.X, b.max.Y, b.min.Z + (float)rng.NextDouble() * b.size.Z);
            if (mesh.SamplePosition(p, new Vector3(0.5f, b.size.Y + 1f, 0.5f), out var hit)) result[i++] = hit.position;
        }
        return result;
    }

    /// <summary>20 agents at 50 Hz: each step every agent writes its position and destination and reads its corners.</summary>
    private static void Agents(Runtime runtime, NavMeshData mesh, TextWriter output)
    {
        const int count = 20;
        const float step = 0.02f, speed = 15f;
        var rng = new Random(3);
        var goals = RandomPoints(mesh, rng, 512);
        var agents = new NavMeshAgent[count];
        var positions = new Vector3[count];
        var goal = new int[count];
        for (int i = 0; i < count; i++)
        {
            var obj = new SceneObject("Agent");
            obj.Transform.Position = goals[i];
            agents[i] = obj.AddComponent<NavMeshAgent>();
            // The benchmark moves the agents itself: positions holds where each one is, and Step
            // passes it on through nextPosition.
            agents[i].updatePosition = false;
            positions[i] = goals[i];
            // Spreads the first goals over the 512 points: agent 0 gets 100, agent 19 gets 803 %
            // 512 = 291.
            goal[i] = (i * 37 + 100) % goals.Length;
        }
        var buffer = new Vector3[64];
        int next = 200;

        // One simulated step for all agents. No runtime frame runs here, so the measured cost is
        // what these property writes and calls do themselves.
        void Step()
        {
            for (int i = 0; i < count; i++)
            {
                var agent = agents[i];
                agent.nextPosition = positions[i] + new Vector3(0f, 0.5f, 0f);
                agent.SetDestination(goals[goal[i]]);
                // Without a path n is 0. Fewer than two corners leave nothing to steer toward, so
                // the agent then takes a new goal, as it does within 3 m of the old one.
                int n = agent.hasPath ? agent.path.GetCornersNonAlloc(buffer) : 0;
                // Drive toward the next corner; a new goal once there.
                if (n < 2 || Vector3.Distance(positions[i], goals[goal[i]]) < 3f) { goal[i] = next++ % goals.Length; continue; }
                var to = buffer[1] - positions[i];
                float d = to.Length();
                // A step covers at most 15 x 0.02 = 0.3 m. A corner nearer than that is taken
                // exactly, which prevents overshoot and keeps a zero distance out of the division.
                positions[i] = d <= speed * step ? buffer[1] : positions[i] + to * (speed * step / d);
            }
        }

        // 1,000 unmeasured steps, 20 simulated seconds, let the agents spread out before the clock
        // starts.
        for (int s = 0; s < 1000; s++) Step();
        // searchCount keeps running through the warm-up, so its total here is subtracted from the
        // one at the end.
        int searches0 = agents.Sum(a => a.searchCount);
        const int steps = 2500;
        var times = new double[steps];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int s = 0; s < steps; s++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step();
            times[s] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int searches = agents.Sum(a => a.searchCount) - searches0;
        Array.Sort(times);
        output.WriteLine($"city 1 km: {count} agents x 50 Hz, per step median {times[steps / 2],7:F1} us, p99 {times[steps * 99 / 100],7:F1} us, mean {times.Average(),7:F1} us; {searches / (double)steps:F2} searches a step; {bytes / (double)steps:F1} bytes a step");
    }

    /// <summary>A flat square kilometre of streets round 10 x 10 building blocks.</summary>
    private static List<NavMeshBuildSource> City()
    {
        const float size = 1000f, pitch = 100f, street = 20f, height = 20f;
        // The ground is two triangles wound so that their right-handed normals point up (+Y).
        var sources = new List<NavMeshBuildSource>
        {
            new("streets", new[] { new Vector3(0, 0, 0), new Vector3(size, 0, 0), new Vector3(size, 0, size), new Vector3(0, 0, size) },
                new[] { 0, 3, 2, 0, 2, 1 }, NavMeshSourceKind.Walkable),
        };
        for (int i = 0; i < 10; i++)
            for (int j = 0; j < 10; j++)
            {
                float block = pitch - street;
                // Half a street is left at the outer edge: block 0 is centred at 10 + 40 = 50 and
                // spans 10 to 90, block 1 spans 110 to 190, leaving 20 m between them. Half the
                // height as Y stands the box on the ground.
                var centre = new Vector3(street * 0.5f + i * pitch + block * 0.5f, height * 0.5f, street * 0.5f + j * pitch + block * 0.5f);
                sources.Add(NavMeshSources.Box($"block {i},{j}", new Bounds(centre, new Vector3(block, height, block)), Matrix4x4.Identity, NavMeshSourceKind.Obstacle));
            }
        return sources;
    }
}
