using Volkari.Engine.Injection;

namespace Volkari.Engine.Tests.Injection;

[Collection("Engine")]
public class MissedInjectionTests
{
    public sealed class Turret : Component
    {
        [Inject]
        private Journal _journal = null!;

        [Inject]
        internal Registry? Registry { get; set; }

        public bool HasJournal => _journal is not null;
    }

    public sealed class Plain : Component
    {
    }

    [Fact]
    public void A_component_that_starts_with_its_inject_members_unfilled_is_named_in_an_error_in_development_builds()
    {
        using var engine = new TestEngine();
        var journal = new Journal();
        var b = new ScopeBuilder();
        b.AddInstance(journal);
        b.AddScoped<Registry>();
        using var scope = b.Build();
        var template = new Template<Turret>("turret", root => root.AddComponent<Turret>());

        // made through the scope, injected after the fact, or with nothing to inject: all quiet
        var made = scope.Instantiate(template);
        var late = new SceneObject("late").AddComponent<Turret>();
        scope.InjectHierarchy(late.SceneObject);
        new SceneObject("plain").AddComponent<Plain>();
        // instantiated straight from the template, bypassing the scope
        var stray = template.Instantiate();
        engine.Step(2);

        Assert.True(made.HasJournal && late.HasJournal);
        Assert.False(stray.HasJournal);
#if VOLKARI_DEV
        var error = Assert.Single(engine.Errors);
        Assert.StartsWith("Turret on 'turret' started without injection of its [Inject] members (_journal, Registry)", error.Message);
#else
        Assert.Empty(engine.Errors);
#endif
    }
}
