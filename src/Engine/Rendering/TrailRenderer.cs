using System.Numerics;

namespace Volkari.Engine.Rendering;

/// <summary>
/// Leaves a fading ribbon behind its object. Points are sampled at the end of every frame while
/// <see cref="Emitting"/>, one whenever the object has moved at least <see cref="MinVertexDistance"/>, and
/// each lives <see cref="Time"/> scaled seconds. Width and colour run from the start values at the newest
/// point to the end values at the oldest.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<Vector3> _positions = new(32);
    private readonly List<double> _times = new(32);
    private float _time = 5f;
    private float _minVertexDistance = 0.1f;

    /// <summary>Seconds a point lives. float.MaxValue keeps points for good (the trail stops fading).</summary>
    public float Time
    {
        get => _time;
        set
        {
            if (float.IsNaN(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Trail time must be zero or positive.");
            }

            _time = value;
        }
    }

    public bool Emitting { get; set; } = true;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    public float MinVertexDistance
    {
        get => _minVertexDistance;
        set => _minVertexDistance = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Distance must be zero or positive.");
    }

    /// <summary>Points alive, oldest first.</summary>
    public int PositionCount => _positions.Count;

    public Vector3 GetPosition(int index) => _positions[index];

    /// <summary>Scaled clock time at which point <paramref name="index"/> was laid.</summary>
    public double GetPointTime(int index) => _times[index];

    /// <summary>Copies the points, oldest first, into <paramref name="destination"/>; returns how many.</summary>
    public int GetPositions(Span<Vector3> destination)
    {
        int n = Math.Min(destination.Length, _positions.Count);
        for (int i = 0; i < n; i++)
        {
            destination[i] = _positions[i];
        }

        return n;
    }

    public void Clear()
    {
        _positions.Clear();
        _times.Clear();
    }

    /// <summary>Width at a point: <paramref name="fromNewest"/> is 0 at the newest point and 1 at the oldest.</summary>
    public float WidthAt(float fromNewest) => StartWidth + ((EndWidth - StartWidth) * Math.Clamp(fromNewest, 0f, 1f));

    public Color ColorAt(float fromNewest) => Color.Lerp(StartColor, EndColor, Math.Clamp(fromNewest, 0f, 1f));

    public override bool HasContent => _positions.Count > 0;

    public override Bounds WorldBounds
    {
        get
        {
            if (_positions.Count == 0)
            {
                return new Bounds(Transform.Position, default);
            }

            var min = _positions[0];
            var max = min;
            for (int i = 1; i < _positions.Count; i++)
            {
                min = Vector3.Min(min, _positions[i]);
                max = Vector3.Max(max, _positions[i]);
            }

            float pad = MathF.Max(MathF.Abs(StartWidth), MathF.Abs(EndWidth)) * 0.5f;
            return Bounds.FromMinMax(min - new Vector3(pad), max + new Vector3(pad));
        }
    }

    /// <summary>Drops expired points and lays a new one if the object moved far enough.</summary>
    internal void Sample(double now)
    {
        int expired = 0;
        while (expired < _times.Count && now - _times[expired] > _time)
        {
            expired++;
        }

        if (expired > 0)
        {
            _positions.RemoveRange(0, expired);
            _times.RemoveRange(0, expired);
        }

        if (!Emitting)
        {
            return;
        }

        var p = Transform.Position;
        if (_positions.Count == 0 || Vector3.DistanceSquared(_positions[^1], p) >= _minVertexDistance * _minVertexDistance)
        {
            _positions.Add(p);
            _times.Add(now);
        }
    }
}
