/*
 * Builds the roulette panel: a wheel of prize sectors, three ways to spin it and a window for the
 * winnings. Each sector that RouleteContent loads becomes a slot on the disc, an entry in
 * controller.items and an animation state, all with the same index, so the number of a state also
 * names the prize it stops at. The spin buttons call the RouleteController, which holds the
 * animation player and the prize window. That window starts inactive and closes through its own OK
 * button.
 */
using System.Globalization;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Animation;
using Countersteer.Platform.UI;
using static Countersteer.Scenes.MenuViewBuilder;

namespace Countersteer.Scenes;

public static partial class MainMenuScene
{
    /// <summary>
    /// Diameter of the disc. The sector slots scale with it, sitting 0.34 of it from the centre, or
    /// 108.8 units here.
    /// </summary>
    private const float WheelSize = 320f;

    static partial void BuildRoulette(MainMenu menu, FadeGroup panel)
    {
        var p = panel.GameObject;
        var controller = p.AddComponent<RouleteController>();
        controller.canvasGroup = p.GetComponent<CanvasGroup>();
        var sectors = RouleteContent.Load();

        // The wheel turns under a fixed pointer at its top; state ItemN stops sector N there.
        var frame = Node("WheelFrame", p, At.Of(0f, 0f, 40, 84, WheelSize, WheelSize));
        // "WheelFrame" and "Wheel" form the path that the animation tracks use below; renaming
        // either object without the track would leave the clip without its target.
        var disc = UIFactory.Image(frame.Transform, "Wheel", Color.Hex("#2C3646"), Theme.CircleSprite);
        disc.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(WheelSize, WheelSize));
        disc.RaycastTarget = false;
        var wheel = disc.GameObject;
        // A child of the frame, not of the disc, or it would turn with the wheel.
        var pointer = UIFactory.Image(frame.Transform, "Pointer", Theme.Accent, Theme.CircleSprite);
        pointer.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, -16), new Vector2(30, 30));
        pointer.RaycastTarget = false;

        // One set of pictures, made once and shared by the sectors.
        var icons = (Money: new MenuPicture("roulette/money", Theme.Positive, Circle, tinted: true),
                     Fuel: new MenuPicture("roulette/fuel", Theme.Warning, Circle, tinted: true),
                     Card: new MenuPicture("roulette/card", Theme.Accent, Circle, tinted: true),
                     Car: new MenuPicture("roulette/car", Theme.TextPrimary, Circle, tinted: true));
        int n = sectors.Count;
        var anim = p.AddComponent<AnimationPlayer>();
        for (int i = 0; i < n; i++)
        {
            // Sectors are spread clockwise from the top, with y growing downwards. With eight
            // sectors, number 0 is at 0 degrees, offset (0, -108.8), and number 2 at 90 degrees,
            // offset (108.8, 0). An empty list never reaches the division by n.
            float angle = i * 360f / n;
            float rad = angle * MathF.PI / 180f;
            var at = new Vector2(MathF.Sin(rad), -MathF.Cos(rad)) * (WheelSize * 0.34f);
            var slot = Node("Sector" + i.ToString(CultureInfo.InvariantCulture), wheel, At.Of(0.5f, 0.5f, at.X, at.Y, 120, 80));
            // The slot's own turn cancels the last part of the spin: the disc ends at 1440 + angle
            // and the slot adds -angle, which leaves four whole turns, so the winning sector
            // stands upright under the pointer.
            slot.Transform.LocalEulerAngles = new Vector3(0, 0, -angle); // reads outwards
            var s = sectors[i];
            var item = slot.AddComponent<RouleteItem>();
            (item.firstType, item.firstReward, item.secondType, item.secondReward) = (s.FirstType, s.FirstReward, s.SecondType, s.SecondReward);
            (item.moneySprite, item.fuelSprite, item.cardSprite, item.carSprite) = (icons.Money, icons.Fuel, icons.Card, icons.Car);
            // Both icons start without a picture and both labels without text; the item has been
            // given the reward types and the sprites to choose from.
            item.firstSprite = Image("FirstIcon", slot, null, At.Of(0f, 0f, 0, 6, 26, 26));
            item.firstLabelRaward = Label("FirstReward", slot, "", At.Of(0f, 0f, 30, 0, 90, 38), TextStyle.Caption, TextAlignment.MiddleLeft);
            item.secondSprite = Image("SecondIcon", slot, null, At.Of(0f, 0f, 0, 46, 26, 26));
            item.secondLabelRaward = Label("SecondReward", slot, "", At.Of(0f, 0f, 30, 40, 90, 38), TextStyle.Caption, TextAlignment.MiddleLeft);
            controller.items.Add(item);

            // The state name is the controller's prefix plus the sector index, so it has to keep
            // step with the order of controller.items.
            var clip = new AnimationClip(RouleteController.StatePrefix + i.ToString(CultureInfo.InvariantCulture));
            // The path is relative to the panel, which carries the AnimationPlayer. The wheel
            // makes four full turns plus the sector's angle, so sector 1 of eight ends at 1485
            // degrees. The last key comes 0.3 s before the clip's end, which lets the wheel rest
            // before the state is over.
            clip.Track("WheelFrame/Wheel", AnimatedProperty.Rotation)
                .Key(0f, Vector3.Zero)
                .Key(RouleteController.SpinSeconds - 0.3f, new Vector3(0, 0, 4 * 360f + angle), Interpolation.Smooth);
            clip.Length = RouleteController.SpinSeconds;
            anim.AddState(clip);
        }
        controller.rouleteAnimator = anim;

        var col = Column("Spins", p, At.Of(1f, 0f, -40, 130, 420, 280), Theme.SpaceXS); // between the title and BACK
        MenuButton Spin(string name, string caption, Action click, ButtonStyle style)
        {
            var b = Button(name, col, caption, click, At.Of(0, 0, 0, 0, 420, 60), style);
            // The group is already on the button when the callers below add their
            // ButtonActiveController to the same object.
            b.GameObject.AddComponent<CanvasGroup>();
            return b;
        }
        var free = Spin("Free", "FREE SPIN", controller.UseTimeRoulete, ButtonStyle.Primary);
        controller.freeUse = free.GameObject.AddComponent<ButtonActiveController>();
        controller.freeLabel = Label("FreeTime", col, RouleteController.FreeText, At.Of(0, 0, 0, 0, 420, 32), TextStyle.Caption);
        var watch = Spin("Watch", "WATCH A VIDEO TO SPIN", controller.WatchVideoToUse, ButtonStyle.Secondary);
        controller.watchUse = watch.GameObject.AddComponent<ButtonActiveController>();
        // Set on the video button alone, since the free and paid spins need no advert.
        controller.watchUse.checkAdmobReward = true;
        // The price in the caption is read once, when the panel is built, from the same PayPrice
        // that the controller owns.
        var pay = Spin("Pay", "SPIN FOR " + AmountFormat.Format(RouleteController.PayPrice), controller.PayToUse, ButtonStyle.Secondary);
        controller.payToPlay = pay.GameObject.AddComponent<ButtonActiveController>();
        // Read after the loop above has put the sectors into controller.items.
        controller.oddsLabel = Label("Odds", col, controller.OddsText, At.Of(0, 0, 0, 0, 420, 32), TextStyle.Caption);

        // What the spin paid, over the panel.
        var prizeGroup = Panel("Prize", p, visible: true, at: At.Of(0.5f, 0.5f, 0, 0, 700, 420), style: PanelStyle.Raised);
        var prizeGo = prizeGroup.GameObject;
        var prize = prizeGo.AddComponent<RouletePrize>();
        prize.fadeGroup = prizeGroup;
        controller.rouletePrize = prize;
        Label("Title", prizeGo, "YOU WON", At.Of(0.5f, 0f, 0, 30, 600, 70), TextStyle.Heading);
        // Hides the shared Row builder inside this method. The returned object lets the prize
        // window show or hide a whole line, while the out label takes its amount.
        GameObject Row(string name, string caption, int y, out MenuText amount)
        {
            var row = Node(name, prizeGo, At.Of(0.5f, 0f, 0, y, 560, 56));
            Label("Caption", row, caption, At.Of(0f, 0.5f, 0, 0, 240, 50), TextStyle.Caption, TextAlignment.MiddleLeft);
            amount = Label("Amount", row, "", At.Of(1f, 0.5f, 0, 0, 300, 56), TextStyle.Numeric, TextAlignment.MiddleRight);
            return row;
        }
        prize.moneyPrize = Row("Money", "MONEY", 120, out var moneyAmount);
        prize.cardsPrize = Row("Cards", "CARDS", 180, out var cardsAmount);
        prize.fuelPrize = Row("Fuel", "FUEL", 240, out var fuelAmount);
        (prize.moneyLabel, prize.cardsLabel, prize.fuelLabel) = (moneyAmount, cardsAmount, fuelAmount);
        Button("Ok", prizeGo, "OK", prize.Close, At.Of(0.5f, 1f, 0, -30, 300, Theme.ButtonHeight), ButtonStyle.Primary, back: true);
        // Switched off last, once its children exist and its fields are set.
        prizeGo.SetActive(false);
    }
}
