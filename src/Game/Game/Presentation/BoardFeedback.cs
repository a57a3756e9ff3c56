/*
 * Plays spark bursts and coin popups in answer to what happens on the board. OnWake builds two
 * particle systems and a fixed ring of popups, which are reused from then on. OnStart subscribes
 * to merges and coin payouts, while purchases are noticed in OnUpdate by comparing the number of
 * blocks with that of the last frame. Configure must come first: the bursts take their colour in
 * OnWake, and OnStart reads the board.
 */
using System.Numerics;
using R3;
using Volkari.Engine;
using Volkari.Engine.Particles;
using Volkari.Engine.Reactive;
using Volkari.Engine.Tweening;
using Volkari.Engine.UI;

namespace Volkari.Game.Presentation;

/// <summary>
/// A burst of sparks on the cell of every block the board gains (a purchase) and a bigger one on every
/// merge, on top of the blocks' own pop; and over every attacker whose kill pays, the coins it pays, rising
/// and fading.
/// </summary>
internal sealed class BoardFeedback : Component
{
    /// <summary>
    /// Popups that can show at once; a ninth within the 0.8 seconds of the first takes over the
    /// first one.
    /// </summary>
    private const int PopupCount = 8;
    private const float PopupRise = 0.9f;
    private const float PopupSeconds = 0.8f;
    private static readonly Color PopupColor = new(1f, 0.85f, 0.25f);

    /// <summary>
    /// Dead attackers whose popup was already shown, kept until the attackers of another stage
    /// appear.
    /// </summary>
    private readonly HashSet<AttackerAgent> _paid = new();
    private readonly Popup[] _popups = new Popup[PopupCount];
    /// <summary>
    /// Ready-made texts from "+0" to "+20", so that showing a common payout allocates no string.
    /// </summary>
    private readonly string[] _amounts = new string[21];
    private GameView _board = null!;
    private Color _color;
    private ParticleSystem _spawnBurst = null!;
    private ParticleSystem _mergeBurst = null!;
    private int _lastCount;
    private int _nextPopup;
    private AttackerAgent? _firstAttacker;

    internal int Bursts { get; private set; }

    internal int Popups { get; private set; }

    internal void Configure(GameView board, Color color)
    {
        _board = board;
        _color = color;
    }

    protected override void OnWake()
    {
        _spawnBurst = MakeBurst("SpawnBurst", 18, 3.5f, 0.12f);
        _mergeBurst = MakeBurst("MergeBurst", 40, 5.5f, 0.2f);
        for (int i = 0; i < _amounts.Length; i++)
        {
            _amounts[i] = "+" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        for (int i = 0; i < PopupCount; i++)
        {
            _popups[i] = MakePopup(i);
        }
    }

    protected override void OnStart()
    {
        // Starts from the present count, so blocks already on the board set off no burst.
        _lastCount = _board.Defenders.Count;
        _board.OnMerge.AsObservable().Subscribe(this, static (cell, self) => self.Burst(self._mergeBurst, self.CellTop(cell))).AddTo(this);
        _board.OnGetCoin.AsObservable().Subscribe(this, static (coins, self) => self.OnCoins(coins)).AddTo(this);
    }

    protected override void OnUpdate()
    {
        var defenders = _board.Defenders;
        // Only net growth since the last frame counts: 3 to 4 blocks gives one burst at the last
        // entry, 4 to 3 gives none.
        int count = defenders.Count;
        // a purchase appends to the board list; a merge shrinks it and restoring happens before the first frame
        if (count > _lastCount)
        {
            var newest = defenders[count - 1];
            Burst(_spawnBurst, newest.Position + new Vector3(0f, 0.3f, 0f));
        }

        _lastCount = count;
    }

    // raised inside the fatal hit: the attacker that pays is the dead one not yet paid for
    private void OnCoins(int coins)
    {
        var attackers = _board.Attackers;
        if (attackers.Count == 0)
        {
            return;
        }

        // The first attacker stands for the whole stage, which relies on it keeping its place in
        // the list while the stage runs.
        if (!ReferenceEquals(attackers[0], _firstAttacker))
        {
            // another stage's attackers
            _paid.Clear();
            _firstAttacker = attackers[0];
        }

        for (int i = 0; i < attackers.Count; i++)
        {
            var a = attackers[i];
            // Add returns false for an attacker already in the set. If A died earlier and B has
            // just died, A is passed over and B gets the popup. The death test comes first, so
            // living attackers never enter the set.
            if (a.IsDead && _paid.Add(a))
            {
                ShowPopup(a.Position + new Vector3(0f, 1.8f, 0f), coins);
                return;
            }
        }
    }

    private void ShowPopup(Vector3 position, int coins)
    {
        var popup = _popups[_nextPopup];
        _nextPopup = (_nextPopup + 1) % PopupCount;
        // The tweens of the popup's last use are ended first; otherwise the old fade could hide
        // the popup while it shows the new amount.
        popup.Move.Kill();
        popup.Fade.Kill();
        popup.Text.Content = coins >= 0 && coins < _amounts.Length ? _amounts[coins] : "+" + coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        popup.Group.Alpha = 1f;
        var t = popup.Group.Transform;
        t.Position = position;
        popup.Group.SceneObject.SetActive(true);
        popup.Move = t.TweenMove(position + new Vector3(0f, PopupRise, 0f), PopupSeconds).SetEase(Ease.OutQuad);
        // Fully visible for 0.4 seconds, then fading for 0.4, so the fade ends together with the
        // rise at 0.8.
        popup.Fade = popup.Group.TweenAlpha(0f, PopupSeconds * 0.5f).SetDelay(PopupSeconds * 0.5f).OnComplete(popup.Hide);
        Popups++;
    }

    private Popup MakePopup(int index)
    {
        var obj = new SceneObject($"CoinPopup {index}", Transform);
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // At this scale the canvas of 220 by 96 pixels measures 2.2 by 0.96 world units.
        canvas.WorldUnitsPerPixel = 0.01f;
        canvas.RectTransform.SizeDelta = new Vector2(220f, 96f);
        var group = obj.AddComponent<CanvasGroup>();
        // The popups float over the board, and a press on a raycast target picks no block; they
        // must therefore stay out of the interface's raycasts.
        group.BlocksRaycasts = false;
        var area = RectTransform.Create("Amount", canvas.Transform);
        area.Stretch();
        var text = area.SceneObject.AddComponent<Text>();
        text.Font = Font.DefaultBold;
        text.FontSize = 76f;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = PopupColor;
        text.OutlineColor = new Color(0.25f, 0.12f, 0.02f, 0.95f);
        text.OutlineWidth = 7f;
        text.RaycastTarget = false;
        obj.SetActive(false);
        return new Popup(group, text);
    }

    /// <summary>
    /// A point 0.6 above the frame of the cell, or the world origin when no frame has that cell.
    /// </summary>
    private Vector3 CellTop(Vector2Int cell)
    {
        var frames = _board.Frames;
        for (int i = 0; i < frames.Count; i++)
        {
            if (frames[i].LogicPos == cell)
            {
                return frames[i].Position + new Vector3(0f, 0.6f, 0f);
            }
        }

        return Vector3.Zero;
    }

    private void Burst(ParticleSystem system, Vector3 position)
    {
        system.Transform.Position = position;
        system.Stop(behavior: ParticleStopBehavior.StopEmitting);
        system.Play();
        Bursts++;
    }

    private ParticleSystem MakeBurst(string name, int count, float speed, float size)
    {
        var obj = new SceneObject(name, Transform);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.6f;
        // No steady emission: all particles come from the one burst at time 0, so each Play gives
        // a single puff.
        ps.EmissionRate = 0f;
        ps.SetBursts(new ParticleBurst(0f, count));
        ps.StartLifetime = new ValueRange(0.35f, 0.7f);
        // Each particle starts between half and full speed: 2.75 to 5.5 for a merge.
        ps.StartSpeed = new ValueRange(speed * 0.5f, speed);
        ps.StartSize = new ValueRange(size, size * 2f);
        ps.StartColor = _color;
        ps.FadeOut = true;
        ps.EndSizeMultiplier = 0.2f;
        ps.GravityModifier = 0.8f;
        ps.Shape = ParticleEmitShape.Hemisphere;
        ps.ShapeRadius = 0.4f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = 64;
        return ps;
    }

    private sealed class Popup
    {
        public Popup(CanvasGroup group, Text text)
        {
            Group = group;
            Text = text;
            // Created once per popup, so that showing it again needs no new delegate.
            Hide = () => group.SceneObject.SetActive(false);
        }

        public CanvasGroup Group { get; }

        public Text Text { get; }

        public Action Hide { get; }

        public Tween Move { get; set; }

        public Tween Fade { get; set; }
    }
}
