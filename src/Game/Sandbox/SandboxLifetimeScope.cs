using Volkari.Engine.Injection;
using Volkari.Game.Infrastructure;

namespace Volkari.Sandbox;

/// <summary>
/// The sandbox's container. The blocks are made through it, so their turrets get the resolver they fire bullets
/// with and every bullet its pause service, as in the game scene.
/// </summary>
public sealed class SandboxLifetimeScope : SceneScope
{
    public const string ObjectName = "SandboxLifetimeScope";

    protected override void Configure(ScopeBuilder builder) => builder.AddScoped<PauseService>();
}
