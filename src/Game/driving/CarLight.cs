/*
 * Drives the car's lamps from its brake input and gear: Start settles once whether the race needs
 * lights, and Update then shows braking either by switching the rear lamp object or, when it must
 * stay lit, by tinting its material.
 */
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.Vehicle;

namespace Countersteer;

/// <summary>Brake lights, headlights on tracks that need them, and the reversing light.</summary>
public sealed class CarLight : Component
{
    public GameObject? rearLight, frontLight, rearReverse;
    public Material? rearLightMat;
    public Color brakeColor, idleColor;
    public AxisCarController? carController;
    public Drivetrain? drivetrain;
    public bool lightActived;

    protected override void Start()
    {
        carController ??= GetComponent<AxisCarController>();
        drivetrain ??= GetComponent<CarVehicle>()?.Vehicle?.Drivetrain;
        var race = GameController.instance;
        // A race that needs no light leaves lightActived at whatever value it already had.
        if (race == null) lightActived = false;
        else if (race.needLight)
        {
            rearLight?.SetActive(true);
            frontLight?.SetActive(true);
            lightActived = true;
        }
    }

    protected override void Update()
    {
        bool braking = carController != null && carController.brakeInput > 0f;
        int gear = drivetrain?.Gear ?? Drivetrain.Neutral;
        // With lights on, braking in gear 1 or below matches no branch, so the tint keeps its last
        // colour.
        if (!lightActived) rearLight?.SetActive(braking);
        else if (!braking) rearLightMat?.SetColor(Material.TintColorProperty, idleColor);
        else if (gear > 1) rearLightMat?.SetColor(Material.TintColorProperty, brakeColor);
        rearReverse?.SetActive(gear <= 0);
    }
}
