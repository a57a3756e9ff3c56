using PlinthCommon.PlinthCommon.Scripts.Extensions;
using Volkari.Engine;
using Volkari.Engine.Async;
using Volkari.Engine.Rendering;
using Volkari.Engine.Tweening;
using Volkari.Game.Infrastructure;

namespace Volkari.Game.Presentation;

/// <summary>
/// The hit flash of one mesh: its materials' emission rises towards the flash colour and falls back.
/// Flashes are not exclusive; each one writes every material and restores the defaults when it ends.
/// </summary>
public class MeshEffect : Component
{
    private static readonly int EmissionColor = Shader.IdOf("_EmissionColor");
    private static readonly int EmissionMap = Shader.IdOf("_EmissionMap");

    private MeshRenderer? _meshRenderer;
    private EffectSettings? _effectSettings;

    // the snapshot taken on wake; stored with the component so a debugger shows it
    private Material[] _defaultMaterials = [];
    private Material[] _noEmissionMaterials = [];
    private Color[] _defaultColors = [];
    private Color[] _defaultEmissions = [];

    // finished flashes of every mesh of the context: the overlap peaks of single meshes come one by one and late,
    // the sum over all of them settles early
    private static readonly ContextLocal<Stack<FlashRun>> IdleRuns = new(static () => new Stack<FlashRun>());

    // one registration per mesh on the token its flashes share (the attacker's), rather than one per flash: a token
    // keeps the nodes of its registrations, so per-flash ones grow with every new peak of overlapping hits
    private CancellationToken _sharedToken;
    private FlashRun? _sharedRuns;

    /// <summary>The renderer's own materials as of wake, in its order.</summary>
    internal IReadOnlyList<Material> DefaultMaterials => _defaultMaterials;

    internal void Configure(MeshRenderer meshRenderer, EffectSettings effectSettings)
    {
        _meshRenderer = meshRenderer;
        _effectSettings = effectSettings;
    }

    protected override void OnWake()
    {
        if (_meshRenderer.IsMissing())
        {
            return;
        }

        // the renderer draws with these copies from now on, so one attacker's flash never shows on another
        _defaultMaterials = _meshRenderer.Materials;
        int off = 0;
        for (int i = 0; i < _defaultMaterials.Length; i++)
        {
            if (!_defaultMaterials[i].IsEmissionEnabled())
            {
                off++;
            }
        }

        _noEmissionMaterials = new Material[off];
        _defaultColors = new Color[_defaultMaterials.Length];
        _defaultEmissions = new Color[_defaultMaterials.Length];
        off = 0;
        for (int i = 0; i < _defaultMaterials.Length; i++)
        {
            var material = _defaultMaterials[i];
            if (!material.IsEmissionEnabled())
            {
                _noEmissionMaterials[off++] = material;
            }

            _defaultColors[i] = material.Color;
            _defaultEmissions[i] = material.GetColor(EmissionColor);
        }
    }

    /// <summary>
    /// Registers now, once, for the token that later flashes will pass (the owner's), so that the first hit does
    /// not pay for it. Only the first token a mesh sees is shared; flashes on other tokens register on their own.
    /// </summary>
    internal void ShareToken(CancellationToken token)
    {
        if (!_sharedToken.CanBeCanceled && token.CanBeCanceled)
        {
            _sharedToken = token;
            token.UnsafeRegister(static s => ((MeshEffect)s!).CancelShared(), this);
        }
    }

    /// <summary>Starts a flash that ends when this object is destroyed, without waiting for it.</summary>
    public void PlayFlash() => PlayFlashAsync(DestroyCancellationToken).Forget();

    /// <summary>
    /// One flash: up to 95 % of the flash colour, then from 100 % down to 5 %, then the default emission again.
    /// Cancelled while rising it stops where it stands and restores nothing; cancelled while falling it still
    /// restores. A cancelled flash ends with an <see cref="OperationCanceledException"/>. A token cancelled before
    /// the call ends it as one cancelled at the start of its rising phase: the keywords are on and the emission maps
    /// gone, the colours untouched. Flashes are pooled per component: once warm, a hit allocates nothing.
    /// </summary>
    public ValueTask PlayFlashAsync(CancellationToken token)
    {
        // a fault in the returned task, not a throw: the caller is in the middle of a hit
        var settings = _effectSettings;
        if (settings is null)
        {
            return ValueTask.FromException(new InvalidOperationException($"{nameof(MeshEffect)} on '{Name}' has no effect settings."));
        }

        // a copy: changes to the asset do not reach a flash under way
        var flash = settings.Flash;
        for (int i = 0; i < _defaultMaterials.Length; i++)
        {
            var material = _defaultMaterials[i];
            if (!material.IsEmissionEnabled())
            {
                material.SetEmissionEnable(true);
            }

            material.SetTexture(EmissionMap, null);
        }

        // the rising phase sees the token as it starts: a flash cancelled there restores nothing
        if (token.IsCancellationRequested)
        {
            return ValueTask.FromCanceled(token);
        }

        var idle = IdleRuns.GetOrCreate(Context);
        var run = idle.Count > 0 ? idle.Pop() : new FlashRun(idle);
        return run.Start(this, flash, token);
    }

    private void Apply(float value, Color emission)
    {
        float t = Math.Clamp(value, 0f, 1f);
        for (int i = 0; i < _defaultMaterials.Length; i++)
        {
            var d = _defaultEmissions[i];
            _defaultMaterials[i].SetColor(EmissionColor, new Color(
                d.R + (t * (emission.R - d.R)),
                d.G + (t * (emission.G - d.G)),
                d.B + (t * (emission.B - d.B)),
                d.A + (t * (emission.A - d.A))));
        }
    }

    private void Restore()
    {
        for (int i = 0; i < _defaultMaterials.Length; i++)
        {
            _defaultMaterials[i].SetColor(EmissionColor, _defaultEmissions[i]);
        }

        for (int i = 0; i < _noEmissionMaterials.Length; i++)
        {
            _noEmissionMaterials[i].SetEmissionEnable(false);
        }
    }

    private void CancelShared()
    {
        var run = _sharedRuns;
        while (run is not null)
        {
            var next = run.Next;
            run.Cancel();
            run = next;
        }
    }

    /// <summary>
    /// One running flash, driven by its tweens' callbacks rather than an async method, so that it can be reused.
    /// Ends exactly once: by reaching the end, by its token, or by its tween being killed from outside.
    /// </summary>
    private sealed class FlashRun
    {
        private readonly Stack<FlashRun> _pool;
        private MeshEffect _owner = null!;
        private readonly Action<float> _apply;
        private readonly Action _reached;
        private readonly Action _risingEnded;
        private readonly Action _fallingEnded;
        private Color _emission;
        private float _fall;
        private bool _atEnd;
        private Tween _tween;
        private Completion _completion;
        private CancellationToken _token;
        private CancellationTokenRegistration _registration;
        private bool _linked;

        // the owner's running flashes on its shared token
        public FlashRun? Next;
        private FlashRun? _previous;

        public FlashRun(Stack<FlashRun> pool)
        {
            _pool = pool;
            _apply = v => _owner.Apply(v, _emission);
            _reached = () => _atEnd = true;
            _risingEnded = OnRisingEnded;
            _fallingEnded = OnFallingEnded;
        }

        public ValueTask Start(MeshEffect owner, EffectSettings.EffectSetting flash, CancellationToken token)
        {
            _owner = owner;
            _emission = flash.Emission;
            _fall = flash.Duration2;
            _token = token;
            _completion = EngineTask.CreateCompletion();
            var task = _completion.Task;
            Phase(0f, 0.95f, flash.Duration, _risingEnded);
            if (token.CanBeCanceled)
            {
                owner.ShareToken(token);
                if (owner._sharedToken == token)
                {
                    _linked = true;
                    _previous = null;
                    Next = owner._sharedRuns;
                    if (Next is not null)
                    {
                        Next._previous = this;
                    }

                    owner._sharedRuns = this;
                }
                else
                {
                    _registration = token.UnsafeRegister(static s => ((FlashRun)s!).Cancel(), this);
                }
            }

            return task;
        }

        private void Phase(float from, float to, float seconds, Action ended)
        {
            _atEnd = false;
            _tween = _owner.Context.GetSystem<TweenRunner>().Value(from, to, seconds, _apply).OnComplete(_reached).OnKill(ended);
        }

        // inside the cancelling call: the kill runs the phase's end at once
        public void Cancel() => _tween.Kill();

        private void OnRisingEnded()
        {
            if (!_atEnd)
            {
                End(restore: false, completed: false);
            }
            else if (_token.IsCancellationRequested)
            {
                End(restore: true, completed: false);
            }
            else
            {
                Phase(1f, 0.05f, _fall, _fallingEnded);
            }
        }

        private void OnFallingEnded() => End(restore: true, completed: _atEnd);

        private void End(bool restore, bool completed)
        {
            if (_linked)
            {
                _linked = false;
                if (_previous is not null)
                {
                    _previous.Next = Next;
                }
                else
                {
                    _owner._sharedRuns = Next;
                }

                if (Next is not null)
                {
                    Next._previous = _previous;
                }

                Next = null;
                _previous = null;
            }

            _registration.Unregister();
            _registration = default;
            _tween = default;
            var completion = _completion;
            _completion = default;
            var token = _token;
            _token = default;
            if (restore)
            {
                _owner.Restore();
            }

            _owner = null!;
            _pool.Push(this);
            if (completed)
            {
                completion.TrySetResult();
            }
            else
            {
                completion.TrySetCanceled(token);
            }
        }
    }
}
