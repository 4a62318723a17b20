using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// The garage carousel. An owned car on show becomes the selected car at once (saved); a car
/// not owned is shown with the dealer's controls and leaves the selection alone.
/// </summary>
public sealed class CarSelector : Component
{
    public static CarSelector? instance { get => EngineSlot<CarSelector>.Current; set => EngineSlot<CarSelector>.Current = value; }
    public List<CarInfo> cars = new();
    public CarInfo? selectedCarInfo;
    public int selectedCar;
    public MenuText? carName;
    public MenuText? carPrice;
    public FadeGroup? confirmSellPanel;
    public MenuText? moneyLabel, priceLabel, carNameLabel;
    public GameObject? carSelector;
    public GameObject? carDealer;
    public GameObject? sellButton;

    /// <summary>The first owned record with this car id, or null.</summary>
    public static CarData? OwnedRecord(int carId)
    {
        foreach (var c in GameData.Data.cars)
            if (c.id == carId) return c;
        return null;
    }

    protected override void Awake()
    {
        instance = this;
        selectedCar = GameData.Data.profile.selectedCarID;
    }

    protected override void Start() => UpdateCar();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void UpdateCar()
    {
        foreach (var car in cars) car.Hide();
        if (cars.Count == 0) return;
        // A stored selection beyond the line-up (a car removed from the game) shows the last car.
        selectedCar = Math.Clamp(selectedCar, 0, cars.Count - 1);

        var record = OwnedRecord(selectedCar);
        if (DecalUI.instance != null) DecalUI.instance.decalSystem = cars[selectedCar].carDecals;
        carSelector.Hide();
        carDealer.Hide();

        if (record != null)
        {
            SelectCar();
            carSelector.Show();
            var info = cars[selectedCar];
            info.Show();
            selectedCarInfo = info;
            info.id = selectedCar;
            info.uniqueID = record.uniqueID;
            sellButton.Show(!info.disableSell);
            carName.Set(info.carName);
            info.LoadData();
        }
        else
        {
            carDealer.Show();
            CarDealer.instance?.UpdateCar();
        }
    }

    public void SelectCar()
    {
        GameData.Data.profile.selectedCarID = selectedCar;
        GameData.SaveData();
    }

    public void NextCar()
    {
        selectedCar = Math.Clamp(selectedCar + 1, 0, Math.Max(0, cars.Count - 1));
        UpdateCar();
    }

    public void PrevCar()
    {
        selectedCar = Math.Clamp(selectedCar - 1, 0, Math.Max(0, cars.Count - 1));
        UpdateCar();
    }

    /// <summary>The sell button: ask first.</summary>
    public void ConfirmSellCar()
    {
        if (confirmSellPanel == null || selectedCarInfo == null) return;
        confirmSellPanel.GameObject.SetActive(true);
        confirmSellPanel.UnFade(0.1f);
        moneyLabel.Set("MONEY: " + AmountFormat.Format(GameData.GetMoney()));
        priceLabel.Set("SELL: " + AmountFormat.Format(selectedCarInfo.carPrice));
        carNameLabel.Set(selectedCarInfo.carName);
    }

    /// <summary>The confirm button of the sale panel: sells the car on show.</summary>
    public void SellCar()
    {
        var record = OwnedRecord(selectedCar);
        if (record == null)
        {
            // Only reachable if the panel outlived the owned view; nothing to sell.
            Log.Warn($"Sell: car {selectedCar} is not owned");
            confirmSellPanel?.Fade(0.1f);
            return;
        }
        GameData.AddMoney(record.price);
        GameData.Data.cars.Remove(record);
        selectedCar = Math.Clamp(selectedCar - 1, 0, 9_999_999);
        GameData.Data.profile.selectedCarID = selectedCar;
        GameData.SaveData();
        confirmSellPanel?.Fade(0.1f);
        UpdateCar();
    }

    public void BackSell() => confirmSellPanel?.Fade(0.1f);

    /// <summary>Leave the garage with the selected car back on show.</summary>
    public void Back()
    {
        selectedCar = GameData.Data.profile.selectedCarID;
        UpdateCar();
        MainMenu.instance?.ChangePanel(MainMenu.Panels.Main);
    }
}
