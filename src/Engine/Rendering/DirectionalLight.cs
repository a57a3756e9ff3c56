using System.Numerics;

namespace Volkari.Engine.Rendering;

/// <summary>Light from one direction (the object's forward axis), like the sun. The first enabled one lights the scene.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Direction the light travels in, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnabled() => Context.GetSystem<RenderSystem>().AddLight(this);

    protected override void OnDisabled() => Context.GetSystem<RenderSystem>().RemoveLight(this);
}
