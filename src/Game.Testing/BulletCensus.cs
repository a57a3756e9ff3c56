using Volkari.Engine;
using Volkari.Engine.Physics;
using Volkari.Game.Presentation;

namespace Volkari.Game.Testing;

/// <summary>
/// The bullets of a game at one moment, as the balance tool prints them and the soak test checks them.
/// </summary>
/// <param name="Made">Bullets the pools have made so far (each keeps its object and solver body for good).</param>
/// <param name="InPlay">Bullets out of their pools: flying, or showing their hit.</param>
/// <param name="Asleep">Bullets in play, dynamic and asleep in the solver: launched but standing still.</param>
/// <param name="Pools">Bullets made per pool, by template name.</param>
public sealed record BulletCensus(int Made, int InPlay, int Asleep, IReadOnlyList<(string Template, int Made)> Pools)
{
    public static BulletCensus Of(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var pools = BulletPool.In(context).Select(p => (p.Name, p.Made)).ToList();
        var found = new List<Bullet>();
        context.Scenes.FindAll(found, includeInactive: true);
        int inPlay = 0, asleep = 0;
        foreach (var bullet in found)
        {
            if (!bullet.InPlay)
            {
                continue;
            }

            inPlay++;
            if (IsStuck(bullet.Body))
            {
                asleep++;
            }
        }

        return new BulletCensus(pools.Sum(p => p.Made), inPlay, asleep, pools);
    }

    /// <summary>A launched bullet the solver has put to sleep: it stands where it is, still armed.</summary>
    public static bool IsStuck(PhysicsBody body) => !body.IsKinematic && body.IsSleeping;
}
