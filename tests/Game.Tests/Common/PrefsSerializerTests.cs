/*
 * Drives two static serializers, CommonPrefs and KitPrefs, over the store that GameStorage opens.
 * SetData writes a record as JSON text under a key, GetData turns it back into a new object, and
 * Save flushes the store only while that serializer's own HasChange flag is set. The tests judge
 * the outcome from the raw stored text, from FlushCount and from the engine's logged errors and
 * warnings. The flags are static state, so the class sits in the "Engine" collection, whose tests
 * xUnit does not run in parallel, and each test gets its own _storage.
 */
using Volkari.Engine.Storage;
using Volkari.Game.Tests.GameData;
using CommonPrefs = PlinthCommon.Persistence.PrefsSerializer;
using KitPrefs = TarvelloKit.Common.PrefsSerializer;

namespace Volkari.Game.Tests.Common;

[Collection("Engine")]
public sealed class PrefsSerializerTests : IDisposable
{
    private readonly GameStorage _storage = new();

    public void Dispose() => _storage.Dispose();

    public sealed class Record
    {
        public int Value = 1;
        public List<string> Names = new();
    }

    /// <summary>
    /// JSON has no number for NaN, so serializing this record fails; the tests use it to provoke a
    /// failed write.
    /// </summary>
    public sealed class Unstorable
    {
        public float Ratio = float.NaN;
    }

    [Fact]
    public void A_record_is_stored_as_compact_text_and_read_back_as_a_new_record()
    {
        var record = new Record { Value = 5, Names = ["a", "b"] };

        Assert.True(CommonPrefs.SetData("r", record));
        var back = CommonPrefs.GetData<Record>("r")!;

        Assert.Equal("{\"Value\":5,\"Names\":[\"a\",\"b\"]}", _storage.Store.GetString("r"));
        Assert.NotSame(record, back);
        Assert.Equal(5, back.Value);
        Assert.Equal(["a", "b"], back.Names);
    }

    [Fact]
    public void A_key_never_written_or_holding_the_empty_text_reads_as_no_record()
    {
        Assert.Null(CommonPrefs.GetData<Record>("missing"));
        CommonPrefs.SetData<Record?>("empty", null);
        Assert.Equal("", _storage.Store.GetString("empty", "<none>"));
        Assert.Null(CommonPrefs.GetData<Record>("empty"));
        Assert.Empty(_storage.Engine.Errors);
    }

    [Fact]
    public void Text_that_is_not_json_raises_to_the_caller()
    {
        _storage.Store.SetString("r", "{oops");
        Assert.Throws<RecordJsonException>(() => CommonPrefs.GetData<Record>("r"));
    }

    [Fact]
    public void Save_flushes_once_after_a_change_and_never_without_one()
    {
        CommonPrefs.Save();
        Assert.Equal(0, _storage.Store.FlushCount);

        CommonPrefs.SetData("r", new Record());
        CommonPrefs.Save();
        // The first Save cleared the flag, so this one finds nothing to do and the count stays at
        // 1.
        CommonPrefs.Save();

        Assert.Equal(1, _storage.Store.FlushCount);
        Assert.False(CommonPrefs.HasChange);
    }

    [Fact]
    public void A_failed_write_answers_false_is_logged_and_still_makes_the_next_save_flush()
    {
        _storage.Store.SetString("r", "old");

        // The failure is logged with the key and answered with false, not thrown. The old text
        // survives, yet the change flag is set, so the Save below still flushes.
        Assert.False(CommonPrefs.SetData("r", new Unstorable()));

        Assert.Equal("old", _storage.Store.GetString("r"));
        Assert.Contains("'r'", Assert.Single(_storage.Engine.Errors).Message);
        CommonPrefs.Save();
        Assert.Equal(1, _storage.Store.FlushCount);
    }

    [Fact]
    public void A_failed_flush_keeps_the_change_for_the_next_save()
    {
        CommonPrefs.SetData("r", new Record());
        var store = _storage.Store;
        // the data directory turns into a file: the flush cannot write
        Directory.Delete(_storage.DataDirectory, recursive: true);
        File.WriteAllText(_storage.DataDirectory, "in the way");

        // A flush that fails becomes a warning and leaves the flag set. It is not counted either,
        // which is why FlushCount ends at 1 after two Saves.
        CommonPrefs.Save();
        Assert.True(CommonPrefs.HasChange);
        Assert.Contains("not saved", Assert.Single(_storage.Engine.Warnings).Message);

        File.Delete(_storage.DataDirectory);
        Directory.CreateDirectory(_storage.DataDirectory);
        CommonPrefs.Save();
        Assert.False(CommonPrefs.HasChange);
        Assert.Equal(1, store.FlushCount);
    }

    [Fact]
    public void The_two_serializers_keep_separate_change_flags()
    {
        KitPrefs.SetData("kit", new Record());
        // Both serializers write to the same store, but only the kit's flag is set here, so this
        // Save must not flush on its behalf.
        CommonPrefs.Save();
        Assert.Equal(0, _storage.Store.FlushCount);

        KitPrefs.Save();
        Assert.Equal(1, _storage.Store.FlushCount);
        CommonPrefs.SetData("common", new Record());
        KitPrefs.Save();
        Assert.Equal(1, _storage.Store.FlushCount);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"Value\":\"five\"}")]
    [InlineData("[1]")]
    public void The_kit_serializer_answers_its_default_for_missing_empty_and_unreadable_text(string? stored)
    {
        // A null case means the key is never written, unlike the empty text, which is.
        if (stored is not null)
        {
            _storage.Store.SetString("r", stored);
        }

        var fallback = new Record { Value = 42 };
        Assert.Same(fallback, KitPrefs.GetData("r", fallback));
        Assert.Null(KitPrefs.GetData<Record>("r"));
    }

    [Fact]
    public void The_kit_serializer_reads_what_it_wrote_and_marks_a_change_for_a_failed_write()
    {
        KitPrefs.SetData("r", new Record { Value = 3 });
        Assert.Equal(3, KitPrefs.GetData<Record>("r")!.Value);
        // Clears the flag, so HasChange below can only come from the failed write. It is also the
        // first of the two flushes counted at the end.
        KitPrefs.Save();

        Assert.False(KitPrefs.SetData("bad", new Unstorable()));
        Assert.True(KitPrefs.HasChange);
        KitPrefs.Save();
        KitPrefs.Save();
        Assert.Equal(2, _storage.Store.FlushCount);
    }

    [Fact]
    public void A_second_running_copy_writes_nothing_and_keeps_its_change_marked()
    {
        // The owner must open first: it takes the lock, so the store reopened by Restart finds the
        // directory in use and becomes read-only.
        using var owner = new PreferenceStore(_storage.DataDirectory, new EngineLog { Quiet = true });
        _storage.Restart(); // this run's store opens while the owner holds the lock

        CommonPrefs.SetData("r", new Record());
        CommonPrefs.Save();

        Assert.True(_storage.Store.IsReadOnly);
        Assert.True(CommonPrefs.HasChange);
        Assert.False(File.Exists(owner.FilePath));
        Assert.Contains(_storage.Engine.Warnings, w => w.Message.Contains("another running copy"));
    }
}
