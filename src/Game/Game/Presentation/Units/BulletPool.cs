using System.Numerics;
using PlinthCommon.Extensions;
using Volkari.Engine;
using Volkari.Engine.Injection;

namespace Volkari.Game.Presentation;

/// <summary>
/// The spent bullets of one bullet template in one context, kept for the next shots of any turret that fires
/// them: making a bullet costs kilobytes and a solver body, and the board fires many a second. Idle bullets stay
/// in the world, parked and switched off (see <see cref="Bullet"/>); a scene load takes them with it.
/// </summary>
internal sealed class BulletPool
{
    private static readonly ContextLocal<Dictionary<Template<Bullet>, BulletPool>> Pools = new(static () => new());

    private readonly Stack<Bullet> _idle = new();
    private readonly Template<Bullet> _template;

    private BulletPool(Template<Bullet> template) => _template = template;

    public int IdleCount => _idle.Count;

    /// <summary>The template's name: one pool per bullet look.</summary>
    public string Name => _template.Name;

    /// <summary>Bullets this pool has made so far.</summary>
    public int Made { get; private set; }

    public static BulletPool For(EngineContext context, Template<Bullet> template)
    {
        var pools = Pools.GetOrCreate(context);
        if (!pools.TryGetValue(template, out var pool))
        {
            pool = new BulletPool(template);
            pools.Add(template, pool);
        }

        return pool;
    }

    /// <summary>The pools <paramref name="context"/> has made so far.</summary>
    public static IEnumerable<BulletPool> In(EngineContext context) => Pools.Get(context)?.Values ?? Enumerable.Empty<BulletPool>();

    /// <summary>An idle bullet, or a new one made through the resolver.</summary>
    public Bullet Get(IObjectResolver resolver, Vector3 position)
    {
        while (_idle.TryPop(out var idle))
        {
            if (idle.Exists())
            {
                return idle;
            }
        }

        var bullet = resolver.Instantiate(_template, position, Quaternion.Identity);
        bullet.Pool = this;
        Made++;
        return bullet;
    }

    public void Return(Bullet bullet) => _idle.Push(bullet);
}
