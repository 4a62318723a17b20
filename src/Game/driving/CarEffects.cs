using Countersteer.Platform;

namespace Countersteer;

/// <summary>The car's effects: skid marks, tyre smoke and its sound. Only a car with a vehicle model gets them.</summary>
public static class CarEffects
{
    public static void Attach(GameObject car)
    {
        if (car.GetComponent<CarVehicle>() == null) return;
        if (car.GetComponent<SkidMarksView>() == null) car.AddComponent<SkidMarksView>();
        if (car.GetComponent<TyreSmoke>() == null) car.AddComponent<TyreSmoke>();
        if (car.GetComponent<CarSound>() == null) car.AddComponent<CarSound>();
    }
}
