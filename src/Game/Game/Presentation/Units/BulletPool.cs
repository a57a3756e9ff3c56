using System.Numerics;
using PlinthCommon.Extensions;
using Volkari.Engine;
using Volkari.Engine.Injection;

namespace Volkari.Game.Presentation;

/// <summary>
/// One turret's spent bullets, kept for its next shots: making a bullet costs kilobytes and a solver body, a
/// turret fires a few times a second. Idle bullets stay in the world, parked and switched off (see
/// <see cref="Bullet"/>). Closing the pool (its turret goes) destroys the idle ones, and a bullet still in flight
/// is destroyed when it is spent instead of coming back.
/// </summary>
internal sealed class BulletPool
{
    private readonly Stack<Bullet> _idle = new();
    private Template<Bullet>? _template;
    private bool _closed;

    public int IdleCount => _idle.Count;

    /// <summary>Bullets this pool has made so far.</summary>
    public int Made { get; private set; }

    /// <summary>An idle bullet of <paramref name="template"/>, or a new one made through the resolver.</summary>
    public Bullet Get(IObjectResolver resolver, Template<Bullet> template, Vector3 position)
    {
        if (!ReferenceEquals(template, _template))
        {
            DestroyIdle();
            _template = template;
        }

        while (_idle.TryPop(out var idle))
        {
            if (idle.Exists())
            {
                return idle;
            }
        }

        var bullet = resolver.Instantiate(template, position, Quaternion.Identity);
        bullet.Pool = this;
        Made++;
        return bullet;
    }

    /// <summary>Takes a parked bullet back; false when the pool is closed (the caller then destroys it).</summary>
    public bool Return(Bullet bullet)
    {
        if (_closed)
        {
            return false;
        }

        _idle.Push(bullet);
        return true;
    }

    public void Close()
    {
        _closed = true;
        DestroyIdle();
    }

    private void DestroyIdle()
    {
        while (_idle.TryPop(out var idle))
        {
            if (idle.Exists())
            {
                SceneObject.Destroy(idle.SceneObject);
            }
        }
    }
}
