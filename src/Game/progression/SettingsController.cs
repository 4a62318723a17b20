using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// The settings panel's game part: the on-screen control layout (1, 2 or 3) and the automatic
/// brake, both read by the race car when it is created. The desktop settings are
/// <see cref="GameSettings"/>.
/// </summary>
public sealed class SettingsController : Component
{
    public GameObject? type1Controlls, type2Controlls, type3Controlls;
    public Toggle? autoBrakeToggle;

    private bool _started;

    protected override void OnEnable()
    {
        if (_started) Refresh();
    }

    protected override void Start()
    {
        _started = true;
        Refresh();
    }

    private void Refresh()
    {
        SetControllType(Platform.Settings.GetInt(SettingsKeys.ControllType));
        if (autoBrakeToggle != null) autoBrakeToggle.SetIsOnWithoutNotify(Platform.Settings.GetInt(SettingsKeys.AutoBrake) == 1);
    }

    public void SetControllType(int id)
    {
        Platform.Settings.SetInt(SettingsKeys.ControllType, id);
        type1Controlls.Hide();
        type2Controlls.Hide();
        type3Controlls.Hide();
        switch (id)
        {
            case 1: type1Controlls.Show(); break;
            case 2: type2Controlls.Show(); break;
            case 3: type3Controlls.Show(); break;
        }
    }

    public void AutoBrakeValue(bool val) => Platform.Settings.SetInt(SettingsKeys.AutoBrake, val ? 1 : 0);
}
