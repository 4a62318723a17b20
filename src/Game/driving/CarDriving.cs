using Countersteer.Platform;
using Countersteer.Platform.Physics;

namespace Countersteer;

/// <summary>
/// Makes a built car drivable: its vehicle model (<see cref="CarVehicle"/>), the input controller
/// tuned from the car file, the arcade assists, the surface grips, lights, the wheel models' rim and
/// tyre switching, and desktop keys. This is the car factory's default hook.
/// </summary>
public static class CarDriving
{
    public static void Attach(GameObject car, CarDefinition def, PhysicsWorld world)
    {
        CarVehicle.Attach(car, def, world);
        var cv = car.GetComponent<CarVehicle>();
        if (cv == null) return;
        var vehicle = cv.Vehicle;

        var controller = car.AddComponent<AxisCarController>();
        TuningFields.Apply(controller, def.Controller, def.File + ": controller");
        var arcader = car.AddComponent<Arcader>();
        TuningFields.Apply(arcader, def.Arcader, def.File + ": arcader");
        var materials = car.AddComponent<PhysicMaterials>();
        materials.Load(def.Surfaces);
        car.AddComponent<DesktopDrivingInput>();
        // Controller, then assists, then the vehicle model: one drive command per physics step.
        car.AddComponent<DrivingPass>();

        var parts = car.GetComponent<CarParts>();
        if (parts == null) return;
        var light = car.AddComponent<CarLight>();
        light.rearLight = parts.RearLight;
        light.frontLight = parts.FrontLight;
        light.rearReverse = parts.RearReverse;
        light.rearLightMat = parts.RearLightMaterial;
        light.brakeColor = parts.BrakeColor;
        light.idleColor = parts.IdleColor;
        light.carController = controller;

        for (int i = 0; i < parts.Wheels.Count && i < vehicle.Wheels.Count; i++)
        {
            var model = parts.Wheels[i];
            var wheel = vehicle.Wheels[i];
            wheel.VisualModel = model.Root;
            wheel.Angle = def.Visual.TyreAngle;
            var wc = WheelController.AttachTo(model, parts.TireSizes, wheel);
            wc.selectedRim = def.Visual.RimType;
            wc.selectedTire = def.Visual.TyreSize;
            wc.selectedTireWidth = def.Visual.TyreWidth + 1f;
            int t = def.Visual.TyreSize;
            if ((uint)t < (uint)model.Tires.Count && model.Tires[t].Transform.ChildCount > 0)
                wc.bluredObj = model.Tires[t].Transform.GetChild(0).GameObject;
        }
    }
}
