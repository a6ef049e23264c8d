using System.Numerics;
using Platform;
using Raylib_cs;

namespace Bench.rendering;

/// <summary>The rendering benchmarks' hidden window with the engine drawing into it; needs a display (Xvfb on a headless machine).</summary>
internal static class BenchWindow
{
    /// <summary>
    /// Registers the shell's shaders as the application's start does, opens the window and begins the engine on a
    /// temporary data folder, drawing through Raylib.
    /// </summary>
    public static EngineState Open(int width, int height, string tempPrefix)
    {
        if (!WindowHost.HasDisplay()) throw new InvalidOperationException("needs a display (DISPLAY); run under Xvfb");
        Shell.ShellShaders.RegisterAll();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "bench");
        var state = EngineState.Begin(new SystemClock(), Directory.CreateTempSubdirectory(tempPrefix).FullName, null, width, height);
        Graphics.UseBackend(new RaylibGraphics());
        return state;
    }

    /// <summary>A camera at <paramref name="position"/> looking at the origin, and a sun light.</summary>
    public static SceneObject CameraAndSun(Vector3 position)
    {
        var eye = new SceneObject("camera");
        eye.Transform.Position = position;
        eye.Transform.LookAt(Vector3.Zero);
        eye.AddComponent<Platform.Camera>();
        new SceneObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        return eye;
    }

    /// <summary>One frame of the engine's cameras into the window.</summary>
    public static void Frame(EngineState state)
    {
        Raylib.BeginDrawing();
        RenderPipeline.RenderFrame(state.World);
        Raylib.EndDrawing();
    }
}
