/*
 * Feeds the named driving axes from on-screen buttons and phone tilt, and separately dims buttons
 * that wait for a rewarded video. Press and release events only set flags; the Update of the two
 * button components turns those flags into an axis value and folds in the desktop value. CarInput
 * picks one layout in Awake, so its layout objects must be assigned before it wakes.
 */
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// An on-screen pedal or handbrake: while pressed its axis reads 1, else 0. The desktop keys and
/// gamepad count as presses of the same control (see <see cref="DesktopDrivingInput"/>).
/// </summary>
public sealed class InputButton : Component
{
    public string axisName = "";
    public bool pointDown;

    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.onPress.AddListener(OnPointDown);
        _button?.onRelease.AddListener(OnPointUp);
    }

    protected override void OnDestroy()
    {
        _button?.onPress.RemoveListener(OnPointDown);
        _button?.onRelease.RemoveListener(OnPointUp);
    }

    public void OnPointDown() => pointDown = true;
    public void OnPointUp() => pointDown = false;

    protected override void Update()
    {
        if (string.IsNullOrEmpty(axisName)) return;
        // The larger value wins: a trigger at 0.4 gives 0.4 untouched and 1 while pressed.
        // Negative desktop values come out as 0, so this suits pedals, not steering.
        Input.SetAxis(axisName, MathF.Max(pointDown ? 1f : 0f, DesktopDrivingInput.ValueOf(axisName)));
    }
}

/// <summary>The left/right steering buttons: "Horizontal" is −1 while left is held, +1 while right is held (right wins).</summary>
public sealed class AxisInputButton : Component
{
    public const string Axis = "Horizontal";
    public int steerInput;
    public bool leftButtonState;
    public bool rightButtonState;

    public void LeftButtonDown() => leftButtonState = true;
    public void LeftButtonUp() => leftButtonState = false;
    public void RightButtonDown() => rightButtonState = true;
    public void RightButtonUp() => rightButtonState = false;

    protected override void Update()
    {
        steerInput = rightButtonState ? 1 : leftButtonState ? -1 : 0;
        float value = steerInput;
        // Keys or stick steer only while neither button is held; a held button replaces the
        // analogue value instead of adding to it.
        if (steerInput == 0) value = DesktopDrivingInput.ValueOf(Axis);
        Input.SetAxis(Axis, value);
    }
}

/// <summary>
/// Picks the race's on-screen control layout from "ControllType" and, on a phone, steers by tilt:
/// the filtered accelerometer x, shaped by <see cref="CarController.Linearize"/>, written to "Horizontal".
/// </summary>
public sealed class CarInput : Component
{
    public static CarInput? carInput { get => EngineSlot<CarInput>.Current; set => EngineSlot<CarInput>.Current = value; }

    public bool isMobile;
    public float steerInputRaw, oldSteerInputRaw;
    public float steerInput;
    public float steerInputMultiplier;
    public float steerInputLinearity;
    public float linearityFactor = 1f;
    public float throttle, breaks, handBreak;
    public GameObject? controllType1, controllType2, controllType3;
    public int controllType;

    protected override void Awake()
    {
        carInput = this;
        controllType = Settings.GetInt(SettingsKeys.ControllType);
        // All layouts go off first, so a stored setting outside 1 to 3 leaves none showing.
        controllType1?.SetActive(false);
        controllType2?.SetActive(false);
        controllType3?.SetActive(false);
        switch (controllType)
        {
            case 1: controllType1?.SetActive(true); break;
            case 2: controllType2?.SetActive(true); break;
            case 3: controllType3?.SetActive(true); break;
        }
        linearityFactor = 1f;
        steerInputMultiplier = 2f;
        steerInputLinearity = 0.1f;
    }

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this instance, so a newer CarInput stays
        // registered.
        if (carInput == this) carInput = null;
    }

    protected override void Update()
    {
        if (!(controllType == 1 || controllType == 3) || !isMobile) return;
        oldSteerInputRaw = steerInputRaw;
        float x = Input.Acceleration.X;
        // The filter feeds on its own last result, so a single NaN would otherwise stay in it for
        // good.
        if (!float.IsFinite(x)) x = 0f;
        // Averages the new reading with the last filtered value: from 0, a steady 0.4 gives 0.2,
        // 0.3, then 0.35. The smoothing is per frame, so it settles faster at higher frame rates.
        steerInputRaw = x - 0.5f * (x - oldSteerInputRaw);
        steerInput = Math.Clamp(CarController.Linearize(steerInputMultiplier * steerInputRaw, steerInputLinearity * linearityFactor), -2f, 2f);
        Input.SetAxis(AxisInputButton.Axis, steerInput);
    }
}

/// <summary>A button that looks disabled and cannot be pressed until a rewarded video is ready.</summary>
public sealed class ButtonActiveController : Component
{
    public bool checkAdmobReward;
    public CanvasGroup? canvasGroup;
    public bool acvivedDisabled;
    public bool actived = true;

    protected override void Awake()
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
    }

    public void Disable(bool admod)
    {
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 0.3f;
            canvasGroup.Interactable = false;
        }
        // With admod true only the look changes; clearing actived here would stop Update from
        // polling for the reward.
        if (!admod) actived = false;
    }

    public void Enable(bool admod)
    {
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 1f;
            canvasGroup.Interactable = true;
        }
        if (!admod) actived = true;
    }

    protected override void Update()
    {
        // Disable(false) ends this polling until Enable(false) sets actived again. Without
        // polling, acvivedDisabled reapplies the disabled state every frame, undoing any Enable
        // call.
        if (checkAdmobReward && actived)
        {
            if (qor.ad.AdsMaster.HasReward()) Enable(true);
            else Disable(true);
        }
        else if (acvivedDisabled) Disable(false);
    }
}
