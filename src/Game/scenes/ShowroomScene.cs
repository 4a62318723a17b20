/*
 * Builds the car display from code: a camera, one directional and two point lights, a floor and a
 * flat disc. Nothing is animated here; Build ends by handing the turntable and the camera to a
 * Showroom component, which holds them while the scene runs. SceneRegistry registers Build under
 * Name.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer.Scenes;

/// <summary>The car line-up on a turntable under studio lights, with an orbit camera.</summary>
public static class ShowroomScene
{
    public const string Name = "Showroom";

    public static void Build(Scene scene)
    {
        // Reset has to come first, or it would undo the fog and ambient values set below.
        RenderSettings.Reset();
        RenderSettings.Fog = false;
        RenderSettings.AmbientColor = new Color(0.45f, 0.46f, 0.5f);

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = new Color(0.16f, 0.17f, 0.2f);
        camera.HorizonColor = new Color(0.32f, 0.33f, 0.37f);

        var sun = new GameObject("Key Light");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -0.8f, 0.4f)), Vector3.UnitY);
        sun.AddComponent<Light>().Type = LightType.Directional;
        // Opposite corners, 4 units up: each is about 7.5 units from the centre, so a range of 14
        // reaches across the disc.
        foreach (var (x, z) in new[] { (-5f, 4f), (5f, -4f) })
        {
            var fill = new GameObject("Fill Light");
            fill.Transform.Position = new Vector3(x, 4f, z);
            var l = fill.AddComponent<Light>();
            l.Type = LightType.Point; l.Range = 14f; l.Intensity = 0.8f;
        }

        var floor = new MeshBuilder();
        floor.AddQuad(new Vector3(-30, 0, -30), new Vector3(-30, 0, 30), new Vector3(30, 0, 30), new Vector3(30, 0, -30), 4f);
        MeshRenderer.Add(new GameObject("Floor"), floor.ToMesh("ShowroomFloor"), new Material(new Color(0.22f, 0.22f, 0.24f)));

        var table = new GameObject("Turntable");
        var disc = new MeshBuilder();
        // The cylinder lies along X; a quarter turn about Z stands its axis upright, giving a flat
        // disc.
        disc.AddCylinderX(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), 3.4f, 0.12f, 40);
        var discObj = new GameObject("Disc", table.Transform);
        // Half the 0.12 thickness, which puts the underside at floor level, y = 0.
        discObj.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
        MeshRenderer.Add(discObj, disc.ToMesh("Turntable"), new Material(new Color(0.55f, 0.56f, 0.6f)));

        var show = new GameObject("Showroom").AddComponent<Showroom>();
        show.turntable = table;
        show.orbitCamera = camera;
    }
}
