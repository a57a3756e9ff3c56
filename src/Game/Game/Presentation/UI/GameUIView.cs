using System.Numerics;
using PlinthCommon.Extensions;
using R3;
using Volkari.Engine;
using Volkari.Engine.Injection;
using Volkari.Engine.Tweening;
using Volkari.Engine.UI;
using Volkari.Game.Infrastructure;

namespace Mirrowen.Game.Presentation.UI;

/// <summary>
/// The HUD during play: coins, stage progress, the buy button with its price. It shows what the presenter
/// writes and keeps only the coin value it showed last, the start of the next count.
/// </summary>
public sealed class GameUIView : Component
{
    public const float CoinCountSeconds = 0.4f;
    public const float ProgressSeconds = 0.4f;
    public const float DisabledAlpha = 0.5f;

    private Canvas _canvas = null!;
    private Text _coinText = null!;
    private Slider _progress = null!;
    private Button _buy = null!;
    private CanvasGroup _buyGroup = null!;
    private Text _priceText = null!;
    private int _coin;
    private Tween _coinTween;
    private int _countFrom;
    private int _countTo;
    private Action<float>? _writeCount;

    public float ProgressValue
    {
        get => _progress.Value;
        set => _progress.Value = value;
    }

    /// <summary>Set: slides the bar to the value over 0.4 s (a slide already running goes on too).</summary>
    public float ProgressValueAnimated
    {
        get => _progress.Value;
        set => _progress.TweenValue(value, ProgressSeconds);
    }

    /// <summary>One value per click of the buy button; a new stream over the button on every read.</summary>
    public Observable<Unit> BuyButtonClick => _buy.OnClick.AsObservable();

    public bool BuyButtonVisible
    {
        set => _buy.SetActive(value);
    }

    /// <summary>False: the button stays visible at half opacity and takes no clicks.</summary>
    public bool BuyButtonEnable
    {
        set
        {
            _buyGroup.Alpha = value ? 1f : DisabledAlpha;
            _buy.Interactable = value;
        }
    }

    /// <summary>The buy button's local position, where the buy tutorial puts its tap hint.</summary>
    public Vector3 BuyButtonTutorialAnchor =>
        // read through the rectangle, which lays itself out first: a resize since the last draw moves the button
        _buy.GetComponent<RectTransform>() is { } rect ? rect.LocalPosition : _buy.Transform.LocalPosition;

    public int PriceValue
    {
        set => _priceText.SetNumber(value);
    }

    internal Canvas Canvas => _canvas;

    internal Text CoinText => _coinText;

    internal Text PriceText => _priceText;

    internal Slider Progress => _progress;

    internal Button Buy => _buy;

    internal CanvasGroup BuyGroup => _buyGroup;

    [Inject]
    public void SetCamera(CameraService cameraService) => _canvas.WorldCamera = cameraService.UICamera;

    /// <summary>
    /// Instantly: shows the value in plain digits (a count already running goes on and overwrites it).
    /// Animated: completes a running count, then counts from the last value given to this one in 0.4 s,
    /// every number written as "N0" in the invariant culture.
    /// </summary>
    public void SetCoinValue(int value, bool animate = false)
    {
        if (!animate)
        {
            _coin = value;
            _coinText.SetNumber(value);
            return;
        }

        if (_coinTween.IsActive)
        {
            _coinTween.Complete();
            _coinTween = default;
        }

        _countFrom = _coin;
        _countTo = value;
        _coin = value;
        // the count writes on every update, not only when its number changes: an instant value set meanwhile
        // is overwritten at once, and a count between equal values still ends on its target.
        // One writer for every count: a count per kill should not cost a closure each time.
        _writeCount ??= WriteCount;
        _coinTween = Context.GetSystem<TweenRunner>().Value(0f, 1f, CoinCountSeconds, _writeCount);
    }

    // the whole number reached so far, cut towards the start, and exactly the target at the end
    private void WriteCount(float progress)
    {
        long shown = progress >= 1f
            ? _countTo
            : _countFrom + (long)Math.Truncate(((double)_countTo - _countFrom) * Math.Max(progress, 0f));
        _coinText.SetNumber(shown, "N0");
    }

    internal void Configure(Canvas canvas, Text coinText, Slider progress, Button buy, CanvasGroup buyGroup, Text priceText)
    {
        _canvas = canvas;
        _coinText = coinText;
        _progress = progress;
        _buy = buy;
        _buyGroup = buyGroup;
        _priceText = priceText;
    }
}
