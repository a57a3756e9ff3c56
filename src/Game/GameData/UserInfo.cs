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

    /// <summary>The level as shown to the player, from 1.</summary>
    public int DisplayLevel => Level + 1;

    public void AddCoin(int value) => _coin += value;

    /// <summary>Subtracts without a test: the balance may fall below zero (the buy rule tests first).</summary>
    public void ConsumeCoin(int value) => _coin -= value;

    public void SetCoin(int value) => _coin = value;

    /// <summary>A text from elsewhere may hold null for the board; the game always has a list.</summary>
    internal void RepairAfterRead() => _defenderAgentInfos ??= new List<DefenderSerializeInfo>();
}
