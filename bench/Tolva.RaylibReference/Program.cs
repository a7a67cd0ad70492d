using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The least a raylib program does to show a window: open one of the game's size, present one
// frame, say so, and close. The start-up benchmark runs it beside the game as its reference.
// With --triangles N [--draws D] [--window WxH] [--frames F] [--warmup W] it is instead the limit
// the frame profiler holds the stress scene to: N triangles in D opaque mesh draws of plain
// raylib calls (a stack of rings filling the view as the tower does), uncapped, and it prints the
// median frame time and the CPU per frame over all threads.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
if (args.Length > 0) return Limit.Run(args);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Tolva reference");
if (!Raylib.IsWindowReady()) return 1;
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
Console.WriteLine("first-frame");
Console.WriteLine($"peak-memory {Process.GetCurrentProcess().PeakWorkingSet64}");
Raylib.CloseWindow();
return 0;

static class Limit
{
    public static unsafe int Run(string[] args)
    {
        int triangles = 0, draws = 88, width = 540, height = 960, frames = 900, warmup = 180;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "--triangles": triangles = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--draws": draws = Math.Max(1, int.Parse(value, CultureInfo.InvariantCulture)); break;
                case "--frames": frames = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--window":
                    var parts = value.Split('x');
                    (width, height) = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
                    break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        Raylib.InitWindow(width, height, "Tolva reference: the limit");
        if (!Raylib.IsWindowReady()) return 1;
        // The triangles of a cylinder grow with its slices; a probe tells by how much.
        var probe = Raylib.GenMeshCylinder(1.6f, 0.3f, 64);
        double perSlice = probe.TriangleCount / 64.0;
        Raylib.UnloadMesh(probe);
        int slices = Math.Max(3, (int)Math.Round(triangles / (double)draws / perSlice));
        var mesh = Raylib.GenMeshCylinder(1.6f, 0.3f, slices);
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0, 6, 9), new Vector3(0, 1.5f, 0), Vector3.UnitY, 50, CameraProjection.Perspective);
        var placements = new Matrix4x4[draws];
        for (int i = 0; i < draws; i++)
            placements[i] = Matrix4x4.Transpose(Matrix4x4.CreateRotationY(i * 0.3f) * Matrix4x4.CreateTranslation(0, 6f - i * 6f / draws, 0));

        var times = new double[frames];
        var process = Process.GetCurrentProcess();
        TimeSpan cpuBefore = TimeSpan.Zero;
        for (int i = -warmup; i < frames; i++)
        {
            if (i == 0) { process.Refresh(); cpuBefore = process.TotalProcessorTime; }
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            for (int d = 0; d < draws; d++)
            {
                material.Maps[0].Color = new Color((byte)(60 + d * 2 % 190), (byte)120, (byte)200, (byte)255);
                Raylib.DrawMesh(mesh, material, placements[d]);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (i >= 0) times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
        Array.Sort(times);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"reference-triangles {mesh.TriangleCount * draws}"));
        Console.WriteLine(string.Create(c, $"reference-median-ms {times[frames / 2]}"));
        Console.WriteLine(string.Create(c, $"reference-cpu-ms {cpu}"));
        Raylib.CloseWindow();
        return 0;
    }
}
