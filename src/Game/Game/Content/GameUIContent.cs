using System.Numerics;
using Mirrowen.Game.Presentation.UI;
using Volkari.Engine;
using Volkari.Engine.UI;

namespace Volkari.Game.Content;

/// <summary>
/// The HUD canvas (reference 1080 x 1920): the coin count at the top, the stage-progress bar under it and
/// the buy button with its price at the bottom, inside a rectangle kept on the safe area. Text is sized to
/// read at 540 x 960 (canvas units are half a pixel there).
/// </summary>
public static class GameUIContent
{
    public const int SortOrder = 10;

    // tall enough that the label and the price leave a band free across the middle, where the buy hint points
    private static readonly Vector2 BuySize = new(520, 240);

    /// <summary>Builds the HUD under <paramref name="parent"/> and returns its view, active.</summary>
    public static GameUIView Build(Transform? parent = null, int startCoins = 0, int price = 0)
    {
        var canvas = UIBuild.Canvas("GameUI", parent, SortOrder);
        var root = canvas.Transform;
        var safe = UIBuild.Stretch("SafeArea", root);
        safe.SceneObject.AddComponent<Pendrell.SafeAreaFitter>().Configure(safe);

        // coins: a slim rounded panel close to the top edge, so the far end of the lane where attackers walk
        // in stays in sight under it and the bar
        var coinPanel = UIBuild.Image("CoinPanel", safe.Transform, UIBuild.TopCentre, UIBuild.TopCentre, new Vector2(0, -20), new Vector2(380, 100), UIBuild.Panel, 50f);
        UIBuild.Coin("CoinIcon", coinPanel.Transform, new Vector2(0f, 0.5f), new Vector2(56, 0), 78f);
        var coinArea = UIBuild.Rect("CoinArea", coinPanel.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        coinArea.AnchorMax = Vector2.One;
        coinArea.SetOffsets(new Vector2(110, 0), new Vector2(-28, 0));
        var coinText = UIBuild.Label("CoinText", coinArea.Transform, "0", 70f, TextAnchor.MiddleLeft, outline: 5f);

        // progress: a thin track and a fill the slider stretches to its value
        var track = UIBuild.Image("Progress", safe.Transform, UIBuild.TopCentre, UIBuild.TopCentre, new Vector2(0, -136), new Vector2(640, 34), UIBuild.Panel, 17f);
        var fillArea = UIBuild.Rect("FillArea", track.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fillArea.AnchorMax = Vector2.One;
        fillArea.SetOffsets(new Vector2(6, 6), new Vector2(-6, -6));
        var fill = UIBuild.Image("Fill", fillArea.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, UIBuild.ProgressGreen, 11f);
        fill.RectTransform.SetOffsets(Vector2.Zero, Vector2.Zero);
        var progress = track.SceneObject.AddComponent<Slider>();
        progress.FillRect = fill.RectTransform;
        progress.Value = 0f;

        // buy: a group over the whole canvas holding the button, so the button's local position is canvas space
        // a slate plate under the button, outside its group: the half-faded disabled button reads as greyed out
        // rather than taking on the lawn's colour
        UIBuild.Image("BuyPlate", safe.Transform, UIBuild.BottomCentre, UIBuild.Centre, new Vector2(0, 200), BuySize, UIBuild.ButtonPlate, 48f);
        var group = UIBuild.Stretch("BuyGroup", safe.Transform);
        var buyGroup = group.SceneObject.AddComponent<CanvasGroup>();
        var buyImage = UIBuild.Image("BuyButton", group.Transform, UIBuild.BottomCentre, UIBuild.Centre, new Vector2(0, 200), BuySize, UIBuild.ButtonOrange, 48f, raycast: true);
        var buy = buyImage.SceneObject.AddComponent<Button>();
        var labelArea = UIBuild.Rect("Label", buyImage.Transform, UIBuild.TopCentre, UIBuild.TopCentre, new Vector2(0, -14), new Vector2(480, 90));
        UIBuild.Label("Text", labelArea.Transform, "BUY", 72f);
        var priceArea = UIBuild.Rect("Price", buyImage.Transform, UIBuild.BottomCentre, UIBuild.BottomCentre, new Vector2(0, 14), new Vector2(220, 80));
        UIBuild.Coin("PriceCoin", priceArea.Transform, new Vector2(0f, 0.5f), new Vector2(30, 0), 60f);
        var priceTextArea = UIBuild.Rect("PriceTextArea", priceArea.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        priceTextArea.AnchorMax = Vector2.One;
        priceTextArea.SetOffsets(new Vector2(76, 0), Vector2.Zero);
        var priceText = UIBuild.Label("PriceText", priceTextArea.Transform, "0", 64f, TextAnchor.MiddleLeft);
        var view = canvas.SceneObject.AddComponent<GameUIView>();
        view.Configure(canvas, coinText, progress, buy, buyGroup, priceText);
        canvas.SceneObject.SetActive(true);
        view.SetCoinValue(startCoins);
        view.PriceValue = price;
        return view;
    }
}
