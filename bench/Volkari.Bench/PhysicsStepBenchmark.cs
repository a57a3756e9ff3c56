/*
 * Times one physics step of the same board through the engine's facade and through plain Jitter2.
 * Setup builds every body twice, once as scene objects and once in a raw world, at the same start
 * positions, then steps both sides 50 times and checks that they saw hits only when Hits asks for
 * them. Each benchmark call then moves the attackers, sets back bullets past the end, simulates,
 * and restarts the bullets whose indices the collision callbacks listed. Bodies keep their state
 * from call to call, and a change to one side's setup or step has to be mirrored in the other.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Volkari.Engine;
using Volkari.Engine.Physics;

namespace Volkari.Bench;

/// <summary>
/// One physics step of a busy board: 15 defender blocks, 40 attackers walking down the board and 150 bullets
/// flying up it, once through the engine's physics facade and once as the same bodies in plain Jitter2.
/// Bullets and attackers that leave the board come back at its far end, so every step looks alike.
/// With <see cref="Hits"/> the bullets fly at the attackers and each one that hits starts again.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    /// <summary>
    /// At this step a bullet moves 30 * 0.02 = 0.6 units and an attacker 3 * 0.02 = 0.06.
    /// </summary>
    private const float Dt = 0.02f;
    private const int Defenders = 15;
    private const int Attackers = 40;
    private const int Bullets = 150;
    private const float BulletSpeed = 30f;
    private const float AttackerSpeed = 3f;
    private const float BoardEnd = 30f;
    /// <summary>
    /// Eight bullets to a row: 150 / 8 + 1 = 19, since the 6 left over after 18 full rows need a
    /// row too.
    /// </summary>
    private const int BulletRows = Bullets / 8 + 1;
    private const float BulletSpacing = 1.3f;
    /// <summary>
    /// 19 * 1.3 = 24.7 units. Being rows times spacing, it sets a wrapped bullet down one spacing
    /// behind the last row, not on top of another bullet.
    /// </summary>
    private const float BulletLoop = BulletRows * BulletSpacing;

    private EngineContext _context = null!;
    private PhysicsWorld _physics = null!;
    private readonly Transform[] _attackers = new Transform[Attackers];
    private readonly PhysicsBody[] _bullets = new PhysicsBody[Bullets];
    /// <summary>
    /// Indices of the bullets that hit something in the current step: the callbacks add them during
    /// Simulate, and FacadeStep reads and clears them afterwards.
    /// </summary>
    private readonly List<int> _spent = new();

    private World _world = null!;
    private readonly RigidBody[] _plainAttackers = new RigidBody[Attackers];
    private readonly RigidBody[] _plainBullets = new RigidBody[Bullets];
    private readonly List<int> _plainSpent = new();
    private int _facadeHits;
    private int _plainHits;

    [Params(false, true)]
    public bool Hits { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _context = new EngineContext(new EngineOptions { QuietLog = true });
        // The scene objects below are created without being handed a context, so the current one
        // has to be set first.
        EngineContext.Current = _context;
        _physics = _context.GetSystem<PhysicsWorld>();
        _world = new World { SolveMode = SolveMode.Deterministic, Gravity = new JVector(0, -9.81f, 0) };

        for (int i = 0; i < Defenders; i++)
        {
            var p = DefenderPosition(i);
            var so = new SceneObject($"defender{i}") { Layer = 6 };
            so.Transform.Position = p;
            so.AddComponent<BoxCollider>().Size = Vector3.One;

            // The plain twin has the same size and place; kinematic, so neither gravity nor a
            // bullet moves it.
            var body = _world.CreateRigidBody();
            body.AddShape(new BoxShape(1f));
            body.MotionType = MotionType.Kinematic;
            body.Position = ToJ(p);
        }

        for (int i = 0; i < Attackers; i++)
        {
            var p = AttackerStart(i);
            var so = new SceneObject($"attacker{i}") { Layer = 9 };
            so.Transform.Position = p;
            var capsule = so.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.5f;
            capsule.Height = 2f;
            capsule.Center = new Vector3(0, 1, 0);
            _attackers[i] = so.Transform;

            var body = _world.CreateRigidBody();
            // Jitter's capsule length leaves out the round caps: 1 plus two radii of 0.5 gives the
            // height of 2 set above. The shape is raised by 1 like the collider's centre, so the
            // body's position is at the feet.
            body.AddShape(new TransformedShape(new CapsuleShape(0.5f, 1f), new JVector(0, 1, 0)));
            body.MotionType = MotionType.Kinematic;
            body.Position = ToJ(p);
            _plainAttackers[i] = body;
        }

        for (int i = 0; i < Bullets; i++)
        {
            var p = BulletStart(i);
            var so = new SceneObject($"bullet{i}") { Layer = 10 };
            so.Transform.Position = p;
            so.AddComponent<SphereCollider>().Radius = 0.1f;
            var bullet = so.AddComponent<PhysicsBody>();
            bullet.UseGravity = false;
            bullet.AngularDamping = 0f;
            bullet.Velocity = new Vector3(0, 0, BulletSpeed);
            var spent = so.AddComponent<SpentOnHit>();
            // All bullets share one list and add their own index, so the step finds the body to
            // restart without a search.
            spent.Spent = _spent;
            spent.Lane = i;
            _bullets[i] = bullet;

            var body = _world.CreateRigidBody();
            body.AddShape(new SphereShape(0.1f));
            body.AffectedByGravity = false;
            body.Damping = (0f, 0f);
            body.EnableCcd = true;
            body.Position = ToJ(p);
            body.Velocity = new JVector(0, 0, BulletSpeed);
            // The handler needs its own copy: a lambda capturing i would see the loop's shared
            // variable, which is 150 by the time a collision is raised.
            int lane = i;
            body.BeginCollide += _ => _plainSpent.Add(lane);
            _plainBullets[i] = body;
        }

        // the facade's first step brings everything into the solver; warm both up alike
        for (int i = 0; i < 50; i++)
        {
            // 50 steps are one second, or 30 units of free flight, so even a bullet starting at
            // 5.3 has passed the end at 30 and wrapped once.
            FacadeStep();
            PlainStep();
        }

        // the two variants must be doing the same work
        if (Hits != (_facadeHits > 0) || Hits != (_plainHits > 0))
        {
            // Reached when Hits is on and either side counted none, or when it is off and either
            // counted one; the timings would then compare different work.
            throw new InvalidOperationException($"Hits={Hits}, but the facade saw {_facadeHits} and plain Jitter {_plainHits} in the warm-up.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _context.Dispose();
        _world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainJitter() => PlainStep();

    [Benchmark]
    public void Facade() => FacadeStep();

    private void FacadeStep()
    {
        // what the game does in its physics-step callbacks: attackers walk by moving their transforms
        for (int i = 0; i < Attackers; i++)
        {
            var t = _attackers[i];
            var p = t.Position;
            // An attacker below 0 is put at exactly 30 and does not walk in that step; at 0 itself
            // it still takes one more.
            p.Z = p.Z < 0f ? BoardEnd : p.Z - (AttackerSpeed * Dt);
            t.Position = p;
        }

        for (int i = 0; i < Bullets; i++)
        {
            var t = _bullets[i].Transform;
            var p = t.Position;
            // For example 30.2 becomes 30.2 - 24.7 = 5.5, still in front of the defenders, whose
            // last row is centred at 3.4.
            if (p.Z > BoardEnd)
            {
                // back by a whole loop, so the bullets of a lane keep their spacing
                t.Position = p with { Z = p.Z - BulletLoop };
            }
        }

        _physics.Simulate(Dt);

        _facadeHits += _spent.Count;
        for (int i = 0; i < _spent.Count; i++)
        {
            // Runs after Simulate has returned, so no bullet is moved in the middle of the
            // solver's step. An index listed twice counts as two hits, but restarting again gives
            // the same state.
            Restart(_bullets[_spent[i]], _spent[i]);
        }

        _spent.Clear();
    }

    private void PlainStep()
    {
        for (int i = 0; i < Attackers; i++)
        {
            var body = _plainAttackers[i];
            var p = body.Position;
            p.Z = p.Z < 0f ? BoardEnd : p.Z - (AttackerSpeed * Dt);
            // The position was read into a local struct, so the change takes effect only when it
            // is written back.
            body.Position = p;
        }

        for (int i = 0; i < Bullets; i++)
        {
            var body = _plainBullets[i];
            var p = body.Position;
            if (p.Z > BoardEnd)
            {
                body.Position = p with { Z = p.Z - BulletLoop };
            }
        }

        // On one thread the BeginCollide handlers can add to an ordinary list without a lock.
        _world.Step(Dt, multiThread: false);

        _plainHits += _plainSpent.Count;
        for (int i = 0; i < _plainSpent.Count; i++)
        {
            Restart(_plainBullets[_plainSpent[i]], _plainSpent[i]);
        }

        _plainSpent.Clear();
    }

    /// <summary>
    /// Sends the bullet back to its own starting place, not by a loop. A hit can change speed and
    /// spin, and spin is not damped, so both are set again.
    /// </summary>
    private void Restart(PhysicsBody bullet, int lane)
    {
        bullet.Transform.Position = BulletStart(lane);
        bullet.Velocity = new Vector3(0, 0, BulletSpeed);
        bullet.AngularVelocity = Vector3.Zero;
    }

    private void Restart(RigidBody bullet, int lane)
    {
        bullet.Position = ToJ(BulletStart(lane));
        bullet.Velocity = new JVector(0, 0, BulletSpeed);
        bullet.AngularVelocity = JVector.Zero;
    }

    /// <summary>
    /// Three rows of five: i = 7 is column 2 of row 1, at (3.4, 0.5, 1.7).
    /// </summary>
    private static Vector3 DefenderPosition(int i) => new((i % 5) * 1.7f, 0.5f, (i / 5) * 1.7f);

    // attackers walk down eight columns 2 units apart
    private static Vector3 AttackerStart(int i) => new((i % 8) * 2f, 0f, 8f + ((i / 8) * 4.5f) + (i % 3));

    // without hits the bullets fly up the lanes between the columns; with hits, up the columns themselves
    private Vector3 BulletStart(int i) => new(((i % 8) * 2f) + (Hits ? 0f : 1f), 1f, BoardEnd - BulletLoop + ((i / 8) * BulletSpacing));

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// The facade's counterpart of the BeginCollide handler. Spent has to be set before the first
    /// step, as the callback adds to it unchecked.
    /// </summary>
    private sealed class SpentOnHit : Component, ICollisionEnterHandler
    {
        public List<int> Spent { get; set; } = null!;

        public int Lane { get; set; }

        public void OnCollisionEnter(in Collision collision) => Spent.Add(Lane);
    }
}
