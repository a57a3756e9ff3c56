/*
 * Exercises MergeAndSetup, which turns parallel authoring lists, one entry per level, into the
 * table of records that Get reads. Authoring fills those lists and sets the number of bullet
 * templates apart from the length of the others, because the template count decides how many
 * records are made. The tests cover the arithmetic, lists of unequal length and bad input, which
 * must leave the previous table in place. The last one loads a finished table from an asset, where
 * bullets are stored by template name.
 */
using Volkari.Game.Presentation;
using Volkari.Game.Domain;

namespace Volkari.Game.Tests.GameData;

[Collection("Engine")]
public class DefenderAgentInfoMasterTests
{
    private static readonly Template<Bullet> Shot = new("Shot", o => o.AddComponent<Bullet>());

    private static DefenderAgentInfoMaster Authoring(int templates, int others, float fireRate = 1f)
    {
        var master = new DefenderAgentInfoMaster();
        for (int i = 0; i < templates; i++)
        {
            // Only the first level gets a template. The null entries still count as levels and are
            // copied into their records as null.
            master.BulletTemplates.Add(i == 0 ? Shot : null);
        }

        for (int i = 0; i < others; i++)
        {
            // Values rise with the position, so a record built from the wrong entry shows up:
            // position 2, for example, has the attack range 5.
            master.AimSpeeds.Add(0.1f * (i + 1));
            master.Attacks.Add(10 * (i + 1));
            master.AttackRanges.Add(i + 3);
            master.BulletSpeeds.Add(20 + i);
            master.CoolTimes.Add(1.5);
            master.FireRates.Add(fireRate);
        }

        return master;
    }

    /// <summary>
    /// Attack is cut toward zero, not rounded or floored: 10 / 4 = 2.5 gives 2, and -7 / 2 = -3.5
    /// gives -3. Cool time keeps its fraction: 1.5 / 4 = 0.375. A rate below 1 raises both, as 7 /
    /// 0.5 = 14 shows.
    /// </summary>
    [Theory]
    [InlineData(10, 1.5, 4f, 2, 0.375)]
    [InlineData(7, 1.0, 2f, 3, 0.5)]
    [InlineData(7, 1.0, 0.5f, 14, 2.0)]
    [InlineData(1, 1.0, 3f, 0, 1.0 / 3f)]
    [InlineData(-7, 2.0, 2f, -3, 1.0)]
    public void MergeAndSetup_divides_attack_and_cool_time_by_the_fire_rate(int attack, double coolTime, float fireRate, int expectedAttack, double expectedCoolTime)
    {
        var master = Authoring(1, 1);
        master.Attacks[0] = attack;
        master.CoolTimes[0] = coolTime;
        master.FireRates[0] = fireRate;

        master.MergeAndSetup();

        var level = master.Get(0);
        Assert.Equal(expectedAttack, level.Attack);
        Assert.Equal(expectedCoolTime, level.CoolTime);
    }

    [Fact]
    public void MergeAndSetup_copies_the_other_values_and_makes_one_record_per_bullet_template()
    {
        // Three templates against four entries in the other lists: the surplus fourth entry is
        // ignored, so Get(3) is out of range.
        var master = Authoring(3, 4);

        master.MergeAndSetup();

        Assert.Equal(3, master.DefenderAgentInfos.Count);
        var first = master.Get(0);
        Assert.Equal((Shot, 20f, 0.1f, 3f), (first.BulletTemplate, first.BulletSpeed, first.AimSpeed, first.AttackRange));
        Assert.Equal(5f, master.Get(2).AttackRange);
        Assert.Null(master.Get(1).BulletTemplate);
        Assert.Throws<ArgumentOutOfRangeException>(() => master.Get(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => master.Get(-1));
    }

    [Fact]
    public void MergeAndSetup_of_empty_lists_leaves_an_empty_table()
    {
        var master = Authoring(0, 0);
        // A record from before the merge, to show that the table is replaced and not appended to,
        // even when there is nothing to merge.
        master.DefenderAgentInfos.Add(new DefenderAgentInfo());

        master.MergeAndSetup();

        Assert.Empty(master.DefenderAgentInfos);
    }

    /// <summary>
    /// In the first case level 1 has a template but no values, so the merge fails after level 0 has
    /// worked. The other cases fail on a fire rate that is not above zero. NaN needs its own case
    /// because it also fails a "less than or equal to zero" test.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 1f, typeof(ArgumentOutOfRangeException))]
    [InlineData(1, 1, 0f, typeof(InvalidOperationException))]
    [InlineData(1, 1, -2f, typeof(InvalidOperationException))]
    [InlineData(1, 1, float.NaN, typeof(InvalidOperationException))]
    public void Bad_authoring_data_raises_and_keeps_the_old_table(int templates, int others, float fireRate, Type error)
    {
        var master = Authoring(templates, others, fireRate);
        var old = new DefenderAgentInfo { Attack = 99 };
        master.DefenderAgentInfos.Add(old);

        var ex = Assert.Throws(error, master.MergeAndSetup);

        // The same instance must still be there alone, so a merge may touch the table only after
        // each level has been computed.
        Assert.Same(old, Assert.Single(master.DefenderAgentInfos));
        if (error == typeof(InvalidOperationException))
        {
            Assert.Contains("Level 0", ex.Message);
        }
    }

    [Fact]
    public void The_table_asset_names_bullet_templates_that_resolve_through_the_registry()
    {
        using var assets = new TempDirectory();
        File.WriteAllText(assets.File("Table.json"),
            "{\"_defenderAgentInfos\":[{\"_bulletSpeed\":9,\"_aimSpeed\":0.2,\"_attack\":4,\"_attackRange\":5.5,\"_coolTime\":0.25,\"_bulletTemplate\":\"Shot\"}],"
            + "\"_bulletTemplates\":[\"Shot\",null],\"_aimSpeeds\":[0.2,0.2],\"_attacks\":[4,6],\"_attackRanges\":[5,6],"
            + "\"_bulletSpeeds\":[9,9],\"_coolTimes\":[0.25,0.25],\"_fireRates\":[1,1]}");
        using var engine = new TestEngine(new EngineOptions { AssetsDirectory = assets.Path });
        // The asset refers to its bullet by the name "Shot", so the template must be registered
        // before the table is loaded.
        engine.Context.Templates.Register(Shot);

        var master = engine.Context.Assets.Load<DefenderAgentInfoMaster>("Table")!;

        var level = master.Get(0);
        // The stored record has range 5.5 while the authoring list says 5, so this also shows that
        // loading does not run the merge.
        Assert.Equal((9f, 0.2f, 4, 5.5f, 0.25), (level.BulletSpeed, level.AimSpeed, level.Attack, level.AttackRange, level.CoolTime));
        Assert.Same(Shot, level.BulletTemplate);
        Assert.Equal([Shot, null], master.BulletTemplates);
    }
}
