/*
 * Checks the life of a scope made directly with ScopeBuilder: what Build creates and in which
 * order, what Resolve hands out, and what Dispose cleans up. Build creates the entry points,
 * InitializeEntryPoints is a separate call that works once, and Dispose ends the scope. Services
 * write to a shared Journal when built and disposed, so many checks compare its lines with an
 * expected sequence. The classes at the end fail at one chosen stage each or pull in a dependency.
 */
using Volkari.Engine.Injection;

namespace Volkari.Engine.Tests.Injection;

[Collection("Engine")]
public class ScopeBuildTests
{
    [Fact]
    public void Builds_in_registration_order_and_initialises_the_entry_point_last()
    {
        using var engine = new TestEngine();
        var scene = new SceneFixture();
        using var scope = scene.Build();

        // the presenter comes first; the board it needs is injected before it gets it, the hud only at its own turn
        Assert.Equal(["registry built", "board injected", "presenter built (board injected)", "hud injected"], scene.Journal.Lines);
        var presenter = scope.Resolve<ScenePresenter>();
        // Build has constructed the presenter but not initialised it; that waits for the explicit
        // call below.
        Assert.Equal(0, presenter.Initialized);

        scope.InitializeEntryPoints();
        Assert.Equal("presenter init", scene.Journal.Lines[^1]);
        Assert.Equal(1, presenter.Initialized);
        // The second call throws without running Initialize again, so the count stays at 1.
        Assert.Throws<InvalidOperationException>(scope.InitializeEntryPoints);
        Assert.Equal(1, presenter.Initialized);
    }

    [Fact]
    public void Every_kind_hands_out_the_right_object()
    {
        using var engine = new TestEngine();
        var scene = new SceneFixture();
        using var scope = scene.Build();
        var presenter = scope.Resolve<ScenePresenter>();

        // ready instances and scene components by reference, the scoped service once per scope
        Assert.Same(scene.Data, presenter.Data);
        Assert.Same(scene.Board, presenter.Board);
        Assert.Same(scene.Camera, scene.Hud.Camera);
        Assert.Same(presenter.Registry, scene.Board.Registry);
        Assert.Same(presenter.Registry, scope.Resolve<Registry>());
        Assert.Same(scope, scene.Board.Resolver);
        // The scope answers for IObjectResolver itself, without a registration.
        Assert.Same(scope, scope.Resolve<IObjectResolver>());
        Assert.Same(presenter, scope.Resolve<ScenePresenter>());

        // a second scope over the same scene has its own scoped service and entry point
        var second = new SceneFixture();
        using var other = second.Build();
        Assert.NotSame(presenter.Registry, other.Resolve<Registry>());
        Assert.NotSame(presenter, other.Resolve<ScenePresenter>());
    }

    [Fact]
    public void Scoped_services_are_built_only_when_first_needed()
    {
        using var engine = new TestEngine();
        var journal = new Journal();
        var b = new ScopeBuilder();
        b.AddInstance(journal);
        b.AddScoped<Registry>();
        using var scope = b.Build();
        // Build alone creates nothing for AddScoped; the first Resolve does, and later ones return
        // the same object, so "registry built" appears once.
        Assert.Empty(journal.Lines);

        var first = scope.Resolve<Registry>();
        Assert.Same(first, scope.Resolve<Registry>());
        Assert.Equal(["registry built"], journal.Lines);
    }

    [Fact]
    public void Registrations_answer_to_the_types_given_with_As()
    {
        using var engine = new TestEngine();
        var b = new ScopeBuilder();
        // As adds a second type to the same registration, so both types lead to one shared object
        // and not to two.
        b.AddScoped<IPausable, Pausable>().As<Pausable>();
        var data = new StageData();
        // Registered under IDisposable only, so asking for its concrete type StageData finds
        // nothing below.
        b.AddInstance<IDisposable>(data);
        using var scope = b.Build();

        Assert.Same(scope.Resolve<IPausable>(), scope.Resolve<Pausable>());
        Assert.Same(data, scope.Resolve<IDisposable>());
        Assert.False(scope.TryResolve<StageData>(out _));
        Assert.True(scope.TryResolve<IPausable>(out var p));
        Assert.IsType<Pausable>(p);
    }

    [Fact]
    public void Dispose_disposes_what_the_scope_built_newest_first_and_nothing_else()
    {
        using var engine = new TestEngine();
        var scene = new SceneFixture();
        var scope = scene.Build();
        scope.InitializeEntryPoints();
        var presenter = scope.Resolve<ScenePresenter>();
        // Drops the lines written while building, leaving only what Dispose logs.
        scene.Journal.Lines.Clear();

        scope.Dispose();
        // the registry was finished before the presenter that needs it, so it goes after it
        Assert.Equal(["presenter disposed", "registry disposed"], scene.Journal.Lines);
        // The data was handed in ready-made and the board belongs to the scene, so the scope does
        // not dispose or destroy them.
        Assert.False(scene.Data.Disposed);
        Assert.True(scene.Board.Exists());
        Assert.True(scope.IsDisposed);

        // A second Dispose does nothing: the journal still has its two lines and nothing is
        // thrown.
        scope.Dispose();
        Assert.Equal(2, scene.Journal.Lines.Count);
        Assert.Throws<ObjectDisposedException>(() => scope.Resolve<Registry>());
        Assert.Throws<ObjectDisposedException>(() => scope.Inject(new object()));
        Assert.Throws<ObjectDisposedException>(() => scope.Instantiate(new Template("t", _ => { })));
        Assert.True(presenter.Disposed);
    }

    [Fact]
    public void A_failing_dispose_does_not_stop_the_others()
    {
        using var engine = new TestEngine();
        var journal = new Journal();
        var b = new ScopeBuilder();
        b.AddInstance(journal);
        b.AddScoped<Registry>();
        b.AddScoped<FailsToDispose>();
        var scope = b.Build();
        scope.Resolve<Registry>();
        // Resolved after the registry, so newest-first disposal reaches the failing service first.
        // The "registry disposed" line then proves that disposal carried on past the exception.
        scope.Resolve<FailsToDispose>();

        // Errors are gathered and thrown together at the end, wrapped in an AggregateException
        // even when there is just one.
        var ex = Assert.Throws<AggregateException>(scope.Dispose);
        Assert.IsType<InvalidOperationException>(Assert.Single(ex.InnerExceptions));
        Assert.Contains("registry disposed", journal.Lines);
    }

    [Fact]
    public void A_failure_while_building_disposes_what_was_already_built()
    {
        using var engine = new TestEngine();
        var journal = new Journal();
        var b = new ScopeBuilder();
        b.AddInstance(journal);
        // Needs the registry, so Registry is built here although it is registered last. The next
        // entry point then throws, leaving one finished service to clean up.
        b.AddEntryPoint<NeedsRegistry>();
        b.AddEntryPoint<ThrowsWhenBuilt>();
        b.AddScoped<Registry>();

        var ex = Assert.Throws<InvalidOperationException>(() => b.Build());
        Assert.Equal("no stage", ex.Message);
        // Build threw and returned no scope, so the caller has nothing to dispose; Build itself
        // has to dispose the registry.
        Assert.Equal(["registry built", "registry disposed"], journal.Lines);
    }

    [Fact]
    public void An_entry_point_that_fails_to_initialise_leaves_the_scope_built()
    {
        using var engine = new TestEngine();
        var journal = new Journal();
        var b = new ScopeBuilder();
        b.AddInstance(journal);
        b.AddEntryPoint<FailsToInitialize>();
        b.AddScoped<Registry>();
        var scope = b.Build();

        // Called directly on the scope, the exception reaches the caller; a SceneScope logs it
        // instead.
        Assert.Throws<InvalidOperationException>(scope.InitializeEntryPoints);
        Assert.False(scope.IsDisposed);
        Assert.NotNull(scope.Resolve<FailsToInitialize>());
        // The scope was left open, so disposing what it built is still up to the caller.
        scope.Dispose();
        Assert.Equal(["registry built", "registry disposed"], journal.Lines);
    }

    public sealed class Pausable : IPausable
    {
        public void Pause()
        {
        }
    }

    public sealed class FailsToDispose : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Exists to make the scope build a Registry as its constructor argument.
    /// </summary>
    public sealed class NeedsRegistry(Registry registry)
    {
        public Registry Registry { get; } = registry;
    }

    public sealed class ThrowsWhenBuilt
    {
        public ThrowsWhenBuilt() => throw new InvalidOperationException("no stage");
    }

    /// <summary>
    /// Construction succeeds and brings a Registry into being; only Initialize throws, so tests can
    /// tell a failed start from a failed build.
    /// </summary>
    public sealed class FailsToInitialize(Registry registry) : IInitializable
    {
        public Registry Registry { get; } = registry;

        public void Initialize() => throw new InvalidOperationException("empty stage list");
    }
}
