using System.Diagnostics;
using System.Numerics;
using Countersteer.Platform.Rendering.Native;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace Countersteer.Platform.Rendering;

/// <summary>
/// For the render benchmark: the least a raylib program must do to draw the same meshes — begin,
/// clear, one camera, DrawMesh per object, present — timed frame by frame in the open game window.
/// </summary>
public static class RenderBaseline
{
    /// <summary>Frame times (ms) of the minimal loop; null when the renderer is not a window.</summary>
    /// <param name="litShader">Draw with the game's day shader (the one the engine uses without point lights) instead of raylib's default.</param>
    public static List<double>? Run(IFrameRenderer renderer, IReadOnlyList<(Mesh Mesh, Matrix4x4 World, Color Color)> objects, Camera camera, int frames, bool litShader)
    {
        var view = new View(camera.Transform.Position, camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, objects);
        var views = new View[frames];
        Array.Fill(views, view);
        return Run(renderer, views, litShader);
    }

    /// <summary>One frame's camera and what it showed.</summary>
    public readonly record struct View(Vector3 Position, Vector3 Forward, Vector3 Up, float FieldOfView, IReadOnlyList<(Mesh Mesh, Matrix4x4 World, Color Color)> Objects);

    /// <summary>Frame times (ms) of the minimal loop drawing each recorded view once, in order.</summary>
    public static List<double>? Run(IFrameRenderer renderer, IReadOnlyList<View> views, bool litShader)
    {
        if (renderer is not RaylibRenderer rr) return null;
        var gpu = rr.Gpu;
        var material = R.LoadMaterialDefault();
        if (litShader) material.Shader = rr.DayShader;
        // GPU handles, row-major transforms and colours looked up before the timed frames
        var prepared = views.Select(v => (
            Cam: new RL.Camera3D(v.Position, v.Position + v.Forward, v.Up, v.FieldOfView, RL.CameraProjection.Perspective),
            Chunks: v.Objects.Select(o => gpu.Mesh(o.Mesh).Chunks).ToArray(),
            Transforms: v.Objects.Select(o => Matrix4x4.Transpose(o.World)).ToArray(),
            Colors: v.Objects.Select(o => RaylibRenderer.ToR(o.Color)).ToArray())).ToArray();
        var samples = new List<double>(views.Count);
        var sw = new Stopwatch();
        R.SetTargetFPS(0);
        foreach (var (cam, chunks, transforms, colors) in prepared)
        {
            sw.Restart();
            R.BeginDrawing();
            R.ClearBackground(RL.Color.SkyBlue);
            R.BeginMode3D(cam);
            for (int i = 0; i < chunks.Length; i++)
            {
                unsafe { material.Maps[0].Color = colors[i]; }
                foreach (var c in chunks[i]) R.DrawMesh(c, material, transforms[i]);
            }
            R.EndMode3D();
            R.EndDrawing();
            sw.Stop();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        return samples;
    }
}
