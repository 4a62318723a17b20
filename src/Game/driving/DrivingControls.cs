using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// The race's three on-screen control layouts under one <see cref="CarInput"/>: 1 tilt with the
/// pedals on either side, 2 steering buttons on the left and pedals on the right, 3 tilt with the
/// pedals side by side on the right. Each pedal is an <see cref="InputButton"/> on a named axis.
/// </summary>
public static class DrivingControls
{
    private static readonly Vector2 BottomLeft = new(0, 1), BottomRight = new(1, 1);
    private static readonly Vector2 Pedal = new(190, 190), Small = new(150, 150);

    /// <summary>
    /// The right-hand buttons sit left of this strip: the rev counter and speed read-out fill the
    /// HUD's bottom-right corner (<see cref="SpeedometerUI.Create"/>), and no button may cover them.
    /// </summary>
    public const float GaugeStrip = 360f;

    public static CarInput Build(Transform parent)
    {
        var root = UIFactory.CreateElement("CarInput", parent).Stretch();
        root.GameObject.SetActive(false); // CarInput picks the layout when it wakes
        var input = root.GameObject.AddComponent<CarInput>();
        root.GameObject.AddComponent<CanvasGroup>();
        root.GameObject.AddComponent<TouchControlsVisibility>();

        var l1 = Layout(root.Transform, "ControllType1");
        Pedal1(l1, "Brake", "BRAKE", BottomLeft, new Vector2(60, -60), Pedal);
        Pedal1(l1, "Handbrake", "HAND", BottomLeft, new Vector2(60, -280), Small);
        Pedal1(l1, "Throttle", "GAS", BottomRight, new Vector2(-GaugeStrip - 20, -60), Pedal);

        var l2 = Layout(root.Transform, "ControllType2");
        var steer = l2.AddComponent<AxisInputButton>();
        var left = UIFactory.Button(l2.Transform, "Left", "<", ButtonStyle.Secondary, Pedal);
        left.RectTransform.Place(BottomLeft, new Vector2(60, -60), Pedal);
        left.onPress.AddListener(steer.LeftButtonDown);
        left.onRelease.AddListener(steer.LeftButtonUp);
        var right = UIFactory.Button(l2.Transform, "Right", ">", ButtonStyle.Secondary, Pedal);
        right.RectTransform.Place(BottomLeft, new Vector2(290, -60), Pedal);
        right.onPress.AddListener(steer.RightButtonDown);
        right.onRelease.AddListener(steer.RightButtonUp);
        Pedal1(l2, "Throttle", "GAS", BottomRight, new Vector2(-GaugeStrip - 20, -60), Pedal);
        Pedal1(l2, "Brake", "BRAKE", BottomRight, new Vector2(-GaugeStrip - 250, -60), Pedal);
        Pedal1(l2, "Handbrake", "HAND", BottomRight, new Vector2(-GaugeStrip - 20, -280), Small);

        var l3 = Layout(root.Transform, "ControllType3");
        Pedal1(l3, "Throttle", "GAS", BottomRight, new Vector2(-GaugeStrip - 20, -60), Pedal);
        Pedal1(l3, "Brake", "BRAKE", BottomRight, new Vector2(-GaugeStrip - 250, -60), Pedal);
        Pedal1(l3, "Handbrake", "HAND", BottomLeft, new Vector2(60, -60), Small);

        input.controllType1 = l1;
        input.controllType2 = l2;
        input.controllType3 = l3;
        root.GameObject.SetActive(true);
        return input;
    }

    private static GameObject Layout(Transform parent, string name) => UIFactory.CreateElement(name, parent).Stretch().GameObject;

    private static void Pedal1(GameObject layout, string axis, string label, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var b = UIFactory.Button(layout.Transform, axis, label, ButtonStyle.Secondary, size);
        b.RectTransform.Place(anchor, position, size);
        b.Navigable = false;
        b.GameObject.AddComponent<InputButton>().axisName = axis;
    }
}
