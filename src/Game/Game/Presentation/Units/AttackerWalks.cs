using Volkari.Engine;
using Volkari.Engine.Async;

namespace Volkari.Game.Presentation;

/// <summary>
/// Steps every attacker's walk of a context from one physics-step await, at the moment and in the order in
/// which each walk's own await would have resumed (walks are the only physics-step awaits): an await and a
/// token registration per attacker and step cost more than the step itself. A walk joins after its first step,
/// is next stepped in the physics step after the one it joined in, and leaves at the first check that finds it over.
/// </summary>
internal sealed class AttackerWalks
{
    private static readonly ContextLocal<AttackerWalks> Local = new(static () => new AttackerWalks());

    private readonly List<AttackerAgent.Walk> _walks = new();
    private bool _running;

    public static void Join(EngineContext context, AttackerAgent.Walk walk)
    {
        var walks = Local.GetOrCreate(context);
        walk.JoinedAt = context.Time.PhysicsStepCount;
        walks._walks.Add(walk);
        if (!walks._running)
        {
            walks._running = true;
            walks.RunAsync(context).Forget();
        }
    }

    // one box per run; the run ends when the last walk does (and when the context goes, which cancels the await)
    private async ValueTask RunAsync(EngineContext context)
    {
        var steps = context.GetSystem<PhysicsStepAwaiters>();
        try
        {
            while (_walks.Count > 0)
            {
                await steps.NextPhysicsStep();
                StepAll(context.Time.PhysicsStepCount);
            }
        }
        finally
        {
            _running = false;
        }
    }

    // the order of the engine's awaits: a walk not yet due keeps its place ahead, one that steps queues again
    // behind everything, as does one that joins during the pass (an arrival's handler may start one)
    private void StepAll(long step)
    {
        int visited = _walks.Count;
        int kept = 0;
        for (int i = 0; i < visited; i++)
        {
            var walk = _walks[i];
            if (step <= walk.JoinedAt)
            {
                _walks[kept++] = walk;
                continue;
            }

            bool goesOn;
            try
            {
                goesOn = walk.Agent.TakeStep(ref walk);
            }
            catch (Exception ex)
            {
                goesOn = false;
                walk.Agent.WalkFailed(ex);
            }

            if (goesOn)
            {
                walk.JoinedAt = step;
                _walks.Add(walk);
            }
        }

        int queued = _walks.Count - visited;
        for (int i = 0; i < queued; i++)
        {
            _walks[kept + i] = _walks[visited + i];
        }

        _walks.RemoveRange(kept + queued, visited - kept);
    }
}
