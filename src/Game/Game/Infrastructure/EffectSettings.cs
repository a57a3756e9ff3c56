using Volkari.Engine;
using Volkari.Engine.Storage;

namespace Volkari.Game.Infrastructure;

/// <summary>Colour and timing of the hit flash, a data asset.</summary>
public sealed class EffectSettings : DataAsset
{
    public const string AssetName = "EffectSettings";

    [Stored] private EffectSetting _flash = default;

    /// <summary>A copy: changing it does not change the asset.</summary>
    public EffectSetting Flash => _flash;

    /// <summary>The flash tweens over both durations, which must be times (finite, not negative).</summary>
    protected override void Validate(AssetCheck check)
    {
        var flash = check.Member("_flash");
        flash.Require(float.IsFinite(_flash._duration) && _flash._duration >= 0f, "_duration", $"is {_flash._duration}; a duration is 0 or more seconds");
        flash.Require(float.IsFinite(_flash._duration2) && _flash._duration2 >= 0f, "_duration2", $"is {_flash._duration2}; a duration is 0 or more seconds");
    }

    /// <summary>One effect's timing and colours.</summary>
    public struct EffectSetting
    {
        /// <summary>Seconds of the rising phase.</summary>
        public float _duration;

        /// <summary>Seconds of the falling phase.</summary>
        public float _duration2;

        public Color _color;

        public Color _emission;

        public float Duration
        {
            readonly get => _duration;
            set => _duration = value;
        }

        public float Duration2
        {
            readonly get => _duration2;
            set => _duration2 = value;
        }

        public Color Color
        {
            readonly get => _color;
            set => _color = value;
        }

        public Color Emission
        {
            readonly get => _emission;
            set => _emission = value;
        }
    }
}
