using PlinthCommon.Domain;
using Volkari.Engine.Storage;
using Volkari.Game.Domain;

namespace Volkari.Game.Tests.GameData;

[Collection("Engine")]
public sealed class UserInfoRepositoryTests : IDisposable
{
    private const string Key = "UserInfoRepository";
    private const string NewRecordText =
        "{\"_userInfo\":{\"_coin\":8,\"_level\":0,\"_score\":0,\"_playCount\":0,\"_defenderAgentInfos\":[],\"_priceStep\":5,\"_tutorialAchievement\":0}}";
    private const string TwoBlocksText =
        "{\"_userInfo\":{\"_coin\":3,\"_level\":2,\"_score\":0,\"_playCount\":4,\"_defenderAgentInfos\":["
        + "{\"<Level>k__BackingField\":1,\"<LogicPos>k__BackingField\":{\"x\":2,\"y\":2}},"
        + "{\"<Level>k__BackingField\":0,\"<LogicPos>k__BackingField\":{\"x\":0,\"y\":1}}],"
        + "\"_priceStep\":9,\"_tutorialAchievement\":3}}";

    private readonly GameStorage _storage = new();

    public void Dispose() => _storage.Dispose();

    [Fact]
    public void The_first_start_gives_the_default_record_and_writes_nothing()
    {
        var user = UserInfoRepository.GetOrCreateInstance().UserInfo!;

        Assert.Equal((8, 0, 0, 0, 5, TutorialAchievement.None), (user.Coin, user.Level, user.Score, user.PlayCount, user.PriceStep, user.Tutorial));
        Assert.Empty(user.DefenderAgentInfos);
        Assert.Equal(1, user.DisplayLevel);
        Assert.False(_storage.Store.HasKey(Key));
        Assert.Equal(0, _storage.Store.FlushCount);
    }

    [Fact]
    public void A_new_record_is_stored_as_its_exact_text()
    {
        UserInfoRepository.GetOrCreateInstance().Save(true);

        Assert.Equal(NewRecordText, _storage.Store.GetString(Key));
        Assert.Equal(1, _storage.Store.FlushCount);
    }

    [Fact]
    public void The_two_block_record_is_stored_exactly_and_reads_back_the_same_in_a_new_run()
    {
        var repository = UserInfoRepository.GetOrCreateInstance();
        var user = repository.UserInfo!;
        user.SetCoin(3);
        user.Level = 2;
        user.PlayCount = 4;
        user.PriceStep = 9;
        user.Tutorial = TutorialAchievement.Merge;
        user.DefenderAgentInfos = [new(1, new Vector2Int(2, 2)), new(0, new Vector2Int(0, 1))];
        repository.SetDirty();
        repository.Save(false);
        Assert.Equal(TwoBlocksText, _storage.Store.GetString(Key));

        _storage.Restart();
        var again = UserInfoRepository.GetOrCreateInstance();
        var back = again.UserInfo!;

        Assert.NotSame(repository, again);
        Assert.False(again.Dirty);
        Assert.Equal((3, 2, 0, 4, 9, TutorialAchievement.Merge), (back.Coin, back.Level, back.Score, back.PlayCount, back.PriceStep, back.Tutorial));
        Assert.Equal([new(1, new Vector2Int(2, 2)), new(0, new Vector2Int(0, 1))], back.DefenderAgentInfos);
    }

    [Fact]
    public void The_instance_is_read_once_per_process()
    {
        var first = UserInfoRepository.GetOrCreateInstance();
        _storage.Store.SetString(Key, TwoBlocksText);

        var second = UserInfoRepository.GetOrCreateInstance();

        Assert.Same(first, second);
        Assert.Equal(8, second.UserInfo!.Coin);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void Save_writes_and_flushes_only_when_dirty_or_forced(bool dirty, bool force, bool writes)
    {
        var repository = UserInfoRepository.GetOrCreateInstance();
        if (dirty)
        {
            repository.SetDirty();
        }

        repository.Save(force);

        Assert.Equal(writes, _storage.Store.HasKey(Key));
        Assert.Equal(writes ? 1 : 0, _storage.Store.FlushCount);
        Assert.False(repository.Dirty);
    }

    [Fact]
    public void A_negative_balance_is_stored_with_its_minus_sign()
    {
        var repository = UserInfoRepository.GetOrCreateInstance();
        repository.UserInfo!.ConsumeCoin(10);
        repository.UserInfo.AddCoin(-3);
        Assert.Equal(-5, repository.UserInfo.Coin);

        repository.Save(true);

        Assert.StartsWith("{\"_userInfo\":{\"_coin\":-5,", _storage.Store.GetString(Key));
        // no play leaves one (the buy rule tests the balance first): the next start reads it as 0, and says so
        _storage.Restart();
        Assert.Equal(0, UserInfoRepository.GetOrCreateInstance().UserInfo!.Coin);
        Assert.Contains("_coin -5 -> 0", Assert.Single(_storage.Engine.Warnings).Message);
    }

    [Fact]
    public void Reset_with_a_change_stores_the_empty_text_and_the_next_access_starts_a_new_record()
    {
        _storage.Store.SetString(Key, TwoBlocksText);
        var repository = UserInfoRepository.GetOrCreateInstance();
        repository.SetDirty();

        repository.Reset();

        Assert.Null(repository.UserInfo);
        Assert.Equal("", _storage.Store.GetString(Key, "<none>"));
        Assert.Equal(1, _storage.Store.FlushCount);
        var fresh = UserInfoRepository.GetOrCreateInstance();
        Assert.NotSame(repository, fresh);
        Assert.Equal(8, fresh.UserInfo!.Coin);
    }

    [Fact]
    public void Reset_without_a_change_leaves_the_stored_text_for_the_next_access()
    {
        _storage.Store.SetString(Key, TwoBlocksText);
        var repository = UserInfoRepository.GetOrCreateInstance();

        repository.Reset();

        Assert.Equal(TwoBlocksText, _storage.Store.GetString(Key));
        Assert.Equal(0, _storage.Store.FlushCount);
        Assert.Equal(3, UserInfoRepository.GetOrCreateInstance().UserInfo!.Coin);
    }

    [Theory]
    [InlineData("{\"_userInfo\":{\"_coin\":12,\"_extra\":[1,{}],\"_priceStep\":6}}", 12, 6)]
    [InlineData("{\"_userInfo\":null}", 8, 5)]
    [InlineData("{\"_other\":1}", 8, 5)]
    [InlineData("{\"_userInfo\":{\"_defenderAgentInfos\":null}}", 8, 5)]
    public void A_text_from_elsewhere_keeps_defaults_for_missing_members_and_skips_unknown_ones(string text, int coin, int price)
    {
        _storage.Store.SetString(Key, text);

        var user = UserInfoRepository.GetOrCreateInstance().UserInfo!;

        Assert.Equal((coin, price), (user.Coin, user.PriceStep));
        Assert.NotNull(user.DefenderAgentInfos);
    }

    [Fact]
    public void An_unreadable_text_raises_from_GetOrCreateInstance_and_stays_as_it_is()
    {
        _storage.Store.SetString(Key, "{\"_userInfo\":{\"_coin\":");

        Assert.Throws<RecordJsonException>(UserInfoRepository.GetOrCreateInstance);

        Assert.Equal("{\"_userInfo\":{\"_coin\":", _storage.Store.GetString(Key));
        Assert.Throws<RecordJsonException>(UserInfoRepository.GetOrCreateInstance); // nothing was cached
    }

    [Fact]
    public void The_game_recovers_from_an_unreadable_record_and_keeps_its_text_on_disk()
    {
        const string broken = "{\"_userInfo\":{\"_coin\":\"lots\"}}";
        _storage.Store.SetString(Key, broken);
        _storage.Store.Flush();
        _storage.Restart();

        var repository = UserInfoRepository.GetOrRecoverInstance();

        Assert.Equal(8, repository.UserInfo!.Coin);
        Assert.Same(repository, UserInfoRepository.GetOrCreateInstance());
        var warning = Assert.Single(_storage.Engine.Warnings);
        Assert.Contains("'UserInfoRepository.unreadable'", warning.Message);
        Assert.Contains("_userInfo._coin", warning.Message);

        repository.Save(true); // the save point overwrites the record, not the kept copy
        _storage.Restart();
        Assert.Equal(broken, _storage.Store.GetString("UserInfoRepository.unreadable"));
        Assert.Equal(NewRecordText, _storage.Store.GetString(Key));
    }

    [Fact]
    public void A_record_with_a_broken_character_escape_is_recovered_like_any_unreadable_one()
    {
        const string broken = "{\"_userInfo\":{\"_coin\":3,\"\\ud800\":1}}";
        _storage.Store.SetString(Key, broken);

        Assert.Throws<RecordJsonException>(UserInfoRepository.GetOrCreateInstance);
        Assert.Equal(8, UserInfoRepository.GetOrRecoverInstance().UserInfo!.Coin);
        Assert.Equal(broken, _storage.Store.GetString("UserInfoRepository.unreadable"));
    }

    [Fact]
    public void A_second_unreadable_record_is_kept_under_a_new_key()
    {
        _storage.Store.SetString(Key, "first");
        UserInfoRepository.GetOrRecoverInstance();
        _storage.Restart();
        _storage.Store.SetString(Key, "second");

        UserInfoRepository.GetOrRecoverInstance();

        Assert.Equal("first", _storage.Store.GetString("UserInfoRepository.unreadable"));
        Assert.Equal("second", _storage.Store.GetString("UserInfoRepository.unreadable-2"));
    }

    [Fact]
    public void Setting_the_board_to_null_is_refused()
    {
        var user = new UserInfo();
        Assert.Throws<ArgumentNullException>(() => user.DefenderAgentInfos = null!);
    }
}
