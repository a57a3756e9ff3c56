using System.Text;
using Volkari.Engine.Storage;
using Volkari.Game.Domain;

namespace PlinthCommon.Domain;

/// <summary>Everything of the player that outlives the process. The stored order of the fields is their order here.</summary>
public class UserInfo
{
    private const int DefaultCoin = 8;
    private const int DefaultPrice = 5;

    [Stored] private int _coin = DefaultCoin;
    [Stored] private int _level;
    [Stored] private int _score;
    [Stored] private int _playCount;
    [Stored] private List<DefenderSerializeInfo> _defenderAgentInfos = new();
    [Stored] private int _priceStep = DefaultPrice;
    [Stored] private TutorialAchievement _tutorialAchievement = TutorialAchievement.None;

    /// <summary>Coins held; changed only by <see cref="AddCoin"/>, <see cref="ConsumeCoin"/> and <see cref="SetCoin"/>.</summary>
    public int Coin => _coin;

    /// <summary>The stage level, counted from 0.</summary>
    public int Level
    {
        get => _level;
        set => _level = value;
    }

    public int Score
    {
        get => _score;
        set => _score = value;
    }

    /// <summary>Games started.</summary>
    public int PlayCount
    {
        get => _playCount;
        set => _playCount = value;
    }

    /// <summary>The saved board in the board's list order: the list itself, not a copy.</summary>
    public List<DefenderSerializeInfo> DefenderAgentInfos
    {
        get => _defenderAgentInfos;
        set => _defenderAgentInfos = value ?? throw new ArgumentNullException(nameof(value), "An empty board is an empty list.");
    }

    /// <summary>The current price of one block.</summary>
    public int PriceStep
    {
        get => _priceStep;
        set => _priceStep = value;
    }

    public TutorialAchievement Tutorial
    {
        get => _tutorialAchievement;
        set => _tutorialAchievement = value;
    }

    /// <summary>The level as shown to the player, from 1 (held at the integer limit).</summary>
    public int DisplayLevel => RecordRange.Add(Level, 1);

    /// <summary>Adds to the coins; a sum past the integer limit stays at the limit.</summary>
    public void AddCoin(int value) => _coin = RecordRange.Add(_coin, value);

    /// <summary>Subtracts without a test: the balance may fall below zero (the buy rule tests first), but not wrap round.</summary>
    public void ConsumeCoin(int value) => _coin = RecordRange.Add(_coin, -(long)value);

    public void SetCoin(int value) => _coin = value;

    /// <summary>
    /// Brings what no play can make to the nearest value play can, for a record read from the store (a text from
    /// elsewhere, an edited file): coins, level and play count from 0, the price from its start, a tutorial
    /// value that exists, a list for the board. The rest is kept; the saved blocks themselves are checked by the
    /// board when it restores them. Returns the changes ("member stored -> used", ...), or null when none.
    /// </summary>
    internal string? KeepInPlayableRange()
    {
        var changes = new StringBuilder();
        _coin = RecordRange.Within(_coin, 0, int.MaxValue, "_coin", changes);
        _level = RecordRange.Within(_level, 0, int.MaxValue, "_level", changes);
        _playCount = RecordRange.Within(_playCount, 0, int.MaxValue, "_playCount", changes);
        _priceStep = RecordRange.Within(_priceStep, DefaultPrice, int.MaxValue, "_priceStep", changes);
        _tutorialAchievement = (TutorialAchievement)RecordRange.Within(
            (int)_tutorialAchievement, (int)TutorialAchievement.None, (int)TutorialAchievement.Merge, "_tutorialAchievement", changes);
        if (_defenderAgentInfos is null)
        {
            RecordRange.Note(changes, "_defenderAgentInfos", "null", "[]");
            _defenderAgentInfos = new List<DefenderSerializeInfo>();
        }

        return changes.Length == 0 ? null : changes.ToString();
    }
}
