using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// Makes a purchase button look unaffordable (greyed, with what is missing written under it)
/// while it stays clickable: the purchase panel still opens and explains the rest.
/// </summary>
public sealed class Shortfall : Component
{
    /// <summary>The price in money and cards of what the button buys now; null when nothing is on offer.</summary>
    public Func<(int Money, int Cards)?>? price;
    public Image? background;
    public Text? caption;
    public Text? missing;

    private Color _background, _caption;
    private bool _captured;
    private string _shown = "\0";

    protected override void Start() => Capture();

    // The label is the button's neighbour: it goes when the button does (an item already bought).
    protected override void OnDisable()
    {
        missing?.GameObject.SetActive(false);
        _shown = "\0";
    }

    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        _background = background?.Color ?? Color.White;
        _caption = caption?.Color ?? Color.White;
    }

    protected override void LateUpdate()
    {
        Capture();
        string text = "";
        if (price?.Invoke() is { } p && GameData.Data is { } data)
        {
            long needMoney = Math.Max(0L, (long)p.Money - data.profile.money);
            long needCards = Math.Max(0L, (long)p.Cards - data.profile.cards);
            if (needMoney > 0 && needCards > 0) text = $"NEED {AmountFormat.Format((int)Math.Min(needMoney, int.MaxValue))} + {AmountFormat.Plain((int)Math.Min(needCards, int.MaxValue))} CARDS";
            else if (needMoney > 0) text = $"NEED {AmountFormat.Format((int)Math.Min(needMoney, int.MaxValue))}";
            else if (needCards > 0) text = $"NEED {AmountFormat.Plain((int)Math.Min(needCards, int.MaxValue))} CARDS";
        }
        if (text == _shown) return;
        _shown = text;
        bool short_ = text.Length > 0;
        if (background != null) background.Color = short_ ? Theme.Disabled : _background;
        if (caption != null) caption.Color = short_ ? Theme.TextSecondary : _caption;
        if (missing != null)
        {
            missing.Value = text;
            missing.GameObject.SetActive(short_);
        }
    }
}
