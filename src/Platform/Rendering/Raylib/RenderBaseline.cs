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
        if (renderer is not RaylibRenderer rr) return null;
        var gpu = rr.Gpu;
        var chunks = objects.Select(o => gpu.Mesh(o.Mesh).Chunks).ToArray();
        var transforms = objects.Select(o => Matrix4x4.Transpose(o.World)).ToArray();
        var colors = objects.Select(o => RaylibRenderer.ToR(o.Color)).ToArray();
        var material = R.LoadMaterialDefault();
        if (litShader) material.Shader = rr.DayShader;
        var cam = new RL.Camera3D(camera.Transform.Position, camera.Transform.Position + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, RL.CameraProjection.Perspective);
        var samples = new List<double>(frames);
        var sw = new Stopwatch();
        R.SetTargetFPS(0);
        for (int f = 0; f < frames; f++)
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
