using Volkari.Game.Presentation;

namespace Volkari.Game.Infrastructure;

/// <summary>
/// The scene's registry of pausable units. It keeps no paused flag and never drops an entry by itself, so
/// every unit must take a repeated pause, a resume without a pause and a call after its object is gone.
/// </summary>
public sealed class PauseService
{
    private readonly List<IPause> _pauses = new();

    public int Count => _pauses.Count;

    public void Add(IPause pause) => _pauses.Add(pause);

    /// <summary>Removes the first entry that is this very object; nothing when it is not registered.</summary>
    public void Remove(IPause pause)
    {
        for (int i = 0; i < _pauses.Count; i++)
        {
            if (ReferenceEquals(_pauses[i], pause))
            {
                _pauses.RemoveAt(i);
                return;
            }
        }
    }

    public void Pause()
    {
        // units must not register or unregister from these calls; the index loop would skip or repeat
        for (int i = 0; i < _pauses.Count; i++)
        {
            _pauses[i].Pause();
        }
    }

    public void Resume()
    {
        for (int i = 0; i < _pauses.Count; i++)
        {
            _pauses[i].Resume();
        }
    }

    public void Clear() => _pauses.Clear();
}
