/*
 * Checks SceneScope, a component that ties an injection scope to the life of its scene object: it
 * builds on waking, or by hand when BuildOnWake is off, and is disposed with the object or its
 * scene. MakeScope puts the component in a template so that its settings are in place before the
 * copy wakes and Configure reads them. The tests then follow the SceneFixture's presenter and
 * journal to see what was built, initialised and disposed.
 */
using Volkari.Engine.Injection;

namespace Volkari.Engine.Tests.Injection;

[Collection("Engine")]
public class SceneScopeTests
{
    /// <summary>A game-shaped scope: references set by the content builder before the object wakes.</summary>
    public sealed class TestSceneScope : SceneScope
    {
        internal SceneFixture? Scene { get; set; }

        internal Action<ScopeBuilder>? Extra { get; set; }

        /// <summary>
        /// Scene must be set before the scope builds, as it is used without a null check; Extra is
        /// optional and adds its registrations after the fixture's.
        /// </summary>
        protected override void Configure(ScopeBuilder builder)
        {
            Scene!.Configure(builder);
            Extra?.Invoke(builder);
        }
    }

    /// <summary>
    /// Everything, setup included, is assigned inside the template's build step, ahead of the wake.
    /// That is why setup can still switch BuildOnWake off or add registrations through Extra.
    /// </summary>
    private static TestSceneScope MakeScope(SceneFixture scene, Action<TestSceneScope>? setup = null) =>
        new Template<TestSceneScope>("scope", root =>
        {
            var s = root.AddComponent<TestSceneScope>();
            s.Scene = scene;
            setup?.Invoke(s);
        }).Instantiate();

    [Fact]
    public void Builds_when_it_wakes_and_disposes_when_its_object_is_destroyed()
    {
        using var engine = new TestEngine();
        var scene = new SceneFixture();
        var scope = MakeScope(scene);

        Assert.True(scope.IsBuilt);
        var presenter = scope.Resolver.Resolve<ScenePresenter>();
        // Waking both builds the scope and initialises its entry points, whereas
        // ScopeBuilder.Build leaves the second step to the caller.
        Assert.Equal(1, presenter.Initialized);
        Assert.Same(scope.Resolver, scene.Board.Resolver);

        SceneObject.Destroy(scope.SceneObject);
        engine.Step();
        Assert.True(presenter.Disposed);
        Assert.True(presenter.Registry.Disposed);
        // A disposed scope throws ObjectDisposedException here, while one that was never built
        // throws InvalidOperationException.
        Assert.Throws<ObjectDisposedException>(() => scope.Resolver);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void Unloading_the_scene_disposes_its_scope()
    {
        using var engine = new TestEngine();
        ScenePresenter? presenter = null;
        // The load callback runs within Load, so presenter is set by the time the next statement
        // reads it.
        engine.Context.Scenes.Register("game", _ =>
        {
            var scope = MakeScope(new SceneFixture());
            presenter = scope.Resolver.Resolve<ScenePresenter>();
        });
        engine.Context.Scenes.Register("empty", _ => { });

        engine.Context.Scenes.Load("game");
        Assert.False(presenter!.Disposed);
        // Loading another scene unloads "game" and disposes its scope within the call, without an
        // engine step.
        engine.Context.Scenes.Load("empty");
        Assert.True(presenter.Disposed);
    }

    [Fact]
    public void A_bad_configuration_is_logged_with_the_member_and_leaves_the_scope_unbuilt()
    {
        using var engine = new TestEngine();
        var scene = new SceneFixture();
        // NeedsField asks for IPausable, which nothing registers, so the build triggered by waking
        // fails. The error is logged and does not escape from MakeScope.
        var scope = MakeScope(scene, s => s.Extra = b => b.AddScoped<InjectionErrorTests.NeedsField>());

        Assert.False(scope.IsBuilt);
        var error = Assert.Single(engine.Errors);
        Assert.Equal("Cannot inject NeedsField._pause: no registration for IPausable", error.Exception!.Message);
        // Not even "registry built" was logged, so the missing registration was found before any
        // service was created.
        Assert.Empty(scene.Journal.Lines);
        Assert.Throws<InvalidOperationException>(() => scope.Resolver);
    }

    [Fact]
    public void With_build_on_wake_off_it_is_built_by_hand_once()
    {
        using var engine = new TestEngine();
        var scene = new SceneFixture();
        var scope = MakeScope(scene, s => s.BuildOnWake = false);
        Assert.False(scope.IsBuilt);
        Assert.Empty(scene.Journal.Lines);

        scope.Build();
        Assert.Equal(1, scope.Resolver.Resolve<ScenePresenter>().Initialized);
        // A second Build throws and does not replace the scope already in use.
        Assert.Throws<InvalidOperationException>(scope.Build);
    }

    [Fact]
    public void An_entry_point_that_fails_to_initialise_is_still_disposed_with_the_scene()
    {
        using var engine = new TestEngine();
        var scene = new SceneFixture();
        var scope = MakeScope(scene, s => s.Extra = b => b.AddEntryPoint<ScopeBuildTests.FailsToInitialize>());

        // Failing to initialise differs from failing to build: the error is logged but the scope
        // stays usable, so it still owns its services and disposes them with the object.
        Assert.True(scope.IsBuilt);
        Assert.Equal("empty stage list", Assert.Single(engine.Errors).Exception!.Message);
        SceneObject.DestroyImmediate(scope.SceneObject);
        Assert.Contains("registry disposed", scene.Journal.Lines);
    }
}
