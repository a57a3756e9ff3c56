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

    /// <summary>The renderer's own materials as of wake, in its order.</summary>
    public IReadOnlyList<Material> DefaultMaterials => _defaultMaterials;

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

    /// <summary>Starts a flash that ends when this object is destroyed, without waiting for it.</summary>
    public void PlayFlash() => PlayFlashAsync(DestroyCancellationToken).Forget();

    /// <summary>
    /// One flash: up to 95 % of the flash colour, then from 100 % down to 5 %, then the default emission again.
    /// Cancelled while rising it stops where it stands and restores nothing; cancelled while falling it still
    /// restores. A cancelled flash ends with an <see cref="OperationCanceledException"/>.
    /// </summary>
    public async ValueTask PlayFlashAsync(CancellationToken token)
    {
        var flash = (_effectSettings ?? throw new InvalidOperationException($"{nameof(MeshEffect)} on '{Name}' has no effect settings.")).Flash;
        token.ThrowIfCancellationRequested();
        for (int i = 0; i < _defaultMaterials.Length; i++)
        {
            var material = _defaultMaterials[i];
            if (!material.IsEmissionEnabled())
            {
                material.SetEmissionEnable(true);
            }

            material.SetTexture(EmissionMap, null);
        }

        var emission = flash.Emission;
        Action<float> apply = t => Apply(t, emission);
        var tweens = Context.GetSystem<TweenRunner>();
        await tweens.Value(0f, 0.95f, flash.Duration, apply).WaitForCompletionAsync(token);
        try
        {
            token.ThrowIfCancellationRequested();
            await tweens.Value(1f, 0.05f, flash.Duration2, apply).WaitForCompletionAsync(token);
        }
        finally
        {
            Restore();
        }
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
}
