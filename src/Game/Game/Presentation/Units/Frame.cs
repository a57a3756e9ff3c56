using Volkari.Engine;

namespace Volkari.Game.Presentation;

/// <summary>One board slot: its cell and the highlight shown while it is a merge candidate.</summary>
public sealed class Frame : BaseAgentComponent, IBlock
{
    private SceneObject? _highlight;
    private Vector2Int _logicPosition;
    private bool _selected;

    public Vector2Int LogicPos
    {
        get => _logicPosition;
        set => _logicPosition = value;
    }

    /// <summary>Every set re-applies the highlight's visibility, also when the value is unchanged.</summary>
    public bool Selected
    {
        get => _selected;
        set
        {
            _selected = value;
            if (_highlight.Exists())
            {
                _highlight.SetActive(value);
            }
        }
    }

    internal void Configure(Vector2Int logicPosition, SceneObject? highlight)
    {
        _logicPosition = logicPosition;
        _highlight = highlight;
    }

    public override string ToString() => $"{Name}, LogicPosition: {_logicPosition}";
}
