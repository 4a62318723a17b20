using System.Collections;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Catalogue data of one car model (garage or race) and the one place that loads, saves or
/// resets the car's stored customisation. The owned record is always the selected car's.
/// </summary>
public sealed class CarInfo : Component
{
    public string carName = "";
    public string carDate = "";
    public string engineTorque = "";
    public int carPrice;
    public int needCards;
    public bool isBuy;
    public bool disableSell;
    public int id;
    public int uniqueID;
    public CarModification? carModification;
    public CarVisualTuning? carVisual;

    protected override void Awake()
    {
        carModification = GetComponent<CarModification>();
        carVisual = GetComponent<CarVisualTuning>();
    }

    private DecalSystem? _carDecals;

    /// <summary>The model's decal store (made with the model when it has none).</summary>
    public DecalSystem carDecals => _carDecals ??= GetComponent<DecalSystem>() ?? GameObject.AddComponent<DecalSystem>();

    protected override void Start()
    {
        // In the garage the selector decides what is loaded; in a race the car loads its own.
        if (GameController.instance == null) return;
        var record = CarSelector.OwnedRecord(GameData.Data.profile.selectedCarID);
        if (record == null) return;
        id = record.id;
        uniqueID = record.uniqueID;
        carDecals.drawAsOne = true; // nothing edits decals in a race: one draw for all of them
        Later(0.2f, LoadData);
    }

    /// <summary>Apply the stored customisation 0.2 s from now.</summary>
    public void LoadData() => Later(0.2f, LoadDataWraper);

    public void LoadDataWraper()
    {
        // Visual tuning, then modifications, then decals.
        carVisual?.LoadInfo();
        carModification?.LoadInfo();
        carDecals.LoadDecals();
    }

    /// <summary>Show the model's default look 0.2 s from now; decals go at once.</summary>
    public void ShowDefault()
    {
        Later(0.2f, ShowDefaultWraper);
        carDecals.RemoveDecals();
    }

    public void ShowDefaultWraper()
    {
        carVisual?.ShowDefaultTuning();
    }

    /// <summary>Store the model's current look, modification flags and decals as the selected car's.</summary>
    public void SaveData()
    {
        carVisual?.SaveInfo();
        carModification?.SaveInfo();
        carDecals.SaveDecals();
    }

    // Delayed calls outlive the model being hidden and shown again in the garage, so they run
    // on the garage selector when there is one.
    private void Later(float seconds, Action then)
    {
        Component host = CarSelector.instance is { IsActiveAndEnabled: true } s ? s : this;
        if (host.GameObject.ActiveInHierarchy) host.StartSequence(After(seconds, then));
        else then();
    }

    private static IEnumerator After(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }
}
