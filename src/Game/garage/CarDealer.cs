using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Shows the carousel's car when the player does not own it, and buys it through the purchase
/// panel. Buying creates the owned record and selects it; the panel charges afterwards.
/// </summary>
public sealed class CarDealer : Component
{
    public static CarDealer? instance { get => EngineSlot<CarDealer>.Current; set => EngineSlot<CarDealer>.Current = value; }
    public CarSelector? carSelector;
    public int selectedCarID;
    public CarInfo? selectedCarInfo;
    public MenuText? carName, carPrice, carCards;

    protected override void Awake()
    {
        instance = this;
        selectedCarID = 0;
        carSelector ??= CarSelector.instance;
        selectedCarInfo = carSelector != null && carSelector.cars.Count > 0 ? carSelector.cars[0] : null;
        UpdateCar();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private List<CarInfo> Cars => carSelector?.cars ?? CarSelector.instance?.cars ?? new List<CarInfo>();

    public void UpdateCar()
    {
        var cars = Cars;
        if (CarSelector.instance != null) selectedCarID = CarSelector.instance.selectedCar;
        DisableCars();
        if (cars.Count == 0) return;
        selectedCarID = Math.Clamp(selectedCarID, 0, cars.Count - 1);
        var info = cars[selectedCarID];
        info.Show();
        carName.Set(info.carName);
        carPrice.Set(AmountFormat.Format(info.carPrice));
        carCards.Set(AmountFormat.Plain(info.needCards));
        selectedCarInfo = info;
        info.ShowDefault();
    }

    public void DisableCars()
    {
        foreach (var car in Cars) car.Hide();
    }

    public void ConfirmBuy()
    {
        if (selectedCarInfo == null || BuyPanel.instance == null) return;
        BuyPanel.instance.ShowPanel(BuyState, BuyPanel.ItemType.Car, selectedCarInfo.carPrice, selectedCarInfo.needCards, isFuel: false);
    }

    public void BuyState(bool state)
    {
        if (state) BuyCar();
    }

    /// <summary>Add the car on show to the owned cars and select it; takes no payment.</summary>
    public void BuyCar()
    {
        if (selectedCarInfo == null) return;
        if (CarSelector.OwnedRecord(selectedCarID) != null)
        {
            // The purchase panel only opens for a car not owned; never hold two records of one car.
            Log.Warn($"Buy: car {selectedCarID} is already owned");
            return;
        }
        var record = new CarData
        {
            id = selectedCarID,
            uniqueID = Random.Shared.Next(0, 1_000_000),
            carName = selectedCarInfo.carName,
            price = selectedCarInfo.carPrice,
            needCards = selectedCarInfo.needCards,
        };
        GameData.Data.profile.selectedCarID = selectedCarID;
        GameData.Data.cars.Add(record);
        GameData.SaveData();
        selectedCarInfo.id = record.id;
        selectedCarInfo.uniqueID = record.uniqueID;
        selectedCarInfo.SaveData();
        CarSelector.instance?.UpdateCar();
    }

    public void Back()
    {
        selectedCarID = 0;
        UpdateCar();
        MainMenu.instance?.ChangePanel(MainMenu.Panels.Main);
    }

    // Browsing while the dealer view is up goes through the carousel (these re-read its index).
    public void NextCar()
    {
        selectedCarID = Math.Clamp(selectedCarID + 1, 0, Math.Max(0, Cars.Count - 1));
        UpdateCar();
    }

    public void PrevCar()
    {
        selectedCarID = Math.Clamp(selectedCarID - 1, 0, Math.Max(0, Cars.Count - 1));
        UpdateCar();
    }
}
