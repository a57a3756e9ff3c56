using System.Numerics;
using R3;
using Volkari.Engine;
using Volkari.Engine.Particles;
using Volkari.Engine.Reactive;

namespace Volkari.Game.Presentation;

/// <summary>
/// A burst of sparks on the cell of every block the board gains (a purchase) and a bigger one on every
/// merge, on top of the blocks' own pop.
/// </summary>
internal sealed class BoardFeedback : Component
{
    private GameView _board = null!;
    private Color _color;
    private ParticleSystem _spawnBurst = null!;
    private ParticleSystem _mergeBurst = null!;
    private int _lastCount;

    internal int Bursts { get; private set; }

    internal void Configure(GameView board, Color color)
    {
        _board = board;
        _color = color;
    }

    protected override void OnWake()
    {
        _spawnBurst = MakeBurst("SpawnBurst", 18, 3.5f);
        _mergeBurst = MakeBurst("MergeBurst", 36, 5.5f);
    }

    protected override void OnStart()
    {
        _lastCount = _board.Defenders.Count;
        _board.OnMerge.AsObservable().Subscribe(this, static (cell, self) => self.Burst(self._mergeBurst, self.CellTop(cell))).AddTo(this);
    }

    protected override void OnUpdate()
    {
        var defenders = _board.Defenders;
        int count = defenders.Count;
        // a purchase appends to the board list; a merge shrinks it and restoring happens before the first frame
        if (count > _lastCount)
        {
            var newest = defenders[count - 1];
            Burst(_spawnBurst, newest.Position + new Vector3(0f, 0.3f, 0f));
        }

        _lastCount = count;
    }

    private Vector3 CellTop(Vector2Int cell)
    {
        var frames = _board.Frames;
        for (int i = 0; i < frames.Count; i++)
        {
            if (frames[i].LogicPos == cell)
            {
                return frames[i].Position + new Vector3(0f, 0.6f, 0f);
            }
        }

        return Vector3.Zero;
    }

    private void Burst(ParticleSystem system, Vector3 position)
    {
        system.Transform.Position = position;
        system.Stop(behavior: ParticleStopBehavior.StopEmitting);
        system.Play();
        Bursts++;
    }

    private ParticleSystem MakeBurst(string name, int count, float speed)
    {
        var obj = new SceneObject(name, Transform);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.6f;
        ps.EmissionRate = 0f;
        ps.SetBursts(new ParticleBurst(0f, count));
        ps.StartLifetime = new ValueRange(0.35f, 0.7f);
        ps.StartSpeed = new ValueRange(speed * 0.5f, speed);
        ps.StartSize = new ValueRange(0.12f, 0.24f);
        ps.StartColor = _color;
        ps.FadeOut = true;
        ps.EndSizeMultiplier = 0.2f;
        ps.GravityModifier = 0.8f;
        ps.Shape = ParticleEmitShape.Hemisphere;
        ps.ShapeRadius = 0.4f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = 64;
        return ps;
    }
}
