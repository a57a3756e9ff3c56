/*
 * Damages shipped assets, the stored user record and the input description at random, then checks
 * that each loads in a usable state or is refused in the expected way. Each test loops over Cases,
 * draws a generator for the case, lets Mutator alter the undamaged text, and feeds the result to
 * the real loader. Assets go through files in a temporary directory and user records through the
 * preference store. Text the store cannot hold goes through a hand-written preference file
 * instead. Engine errors and warnings are cleared or freshly started per case, since the
 * assertions count them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using PlinthCommon.Domain;
using PlinthCommon.Input;
using PlinthCommon.SettingProvider;
using Volkari.Engine.Input;
using Volkari.Game.Domain;
using Volkari.Game.Infrastructure;
using Volkari.Game.Tests.GameData;

namespace Volkari.Game.Tests;

/// <summary>
/// Seeded fuzzing of what the game reads from outside: the shipped assets, the stored user record and the
/// input description. Every damaged case loads or gives the documented error; nothing throws anything
/// else and nothing stored is lost.
/// <para>
/// A short run by default. Longer: VOLKARI_FUZZ_CASES=20000 dotnet test tests/Game.Tests --filter FuzzTests
/// (cases per target); VOLKARI_FUZZ_SEED picks another seed. A failure names its case's seed and index, and
/// the same seed replays it.
/// </para>
/// </summary>
[Collection("Engine")]
public sealed class FuzzTests
{
    private static readonly int Cases = Setting("VOLKARI_FUZZ_CASES", 150);
    private static readonly int Seed = Setting("VOLKARI_FUZZ_SEED", 11);

    /// <summary>
    /// A variable that is unset, not an integer, zero or negative falls back to the default, so
    /// neither the case count nor the seed can be set below 1.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    private static Random CaseRandom(int target, int i) => new(HashCode.Combine(Seed, target, i));

    public static TheoryData<string> ShippedAssetNames()
    {
        var data = new TheoryData<string>();
        // The file system promises no order, so the names are sorted ordinally to list the theory
        // rows the same way on each platform.
        foreach (var f in Directory.GetFiles(ShippedAssetTests.ShippedDirectory, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            data.Add(Path.GetFileNameWithoutExtension(f));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedAssetNames))]
    public void A_damaged_shipped_asset_loads_or_is_refused_with_one_error(string name)
    {
        var original = File.ReadAllText(Path.Combine(ShippedAssetTests.ShippedDirectory, name + ".json"));
        // The damaged copy is written to a temporary assets directory, so the shipped file is only
        // read.
        using var assets = new TempDirectory();
        using var engine = new TestEngine(new EngineOptions { AssetsDirectory = assets.Path, QuietLog = true });
        var file = assets.File(name + ".json");
        for (int i = 0; i < Cases; i++)
        {
            var bytes = Mutator.Bytes(CaseRandom(name.GetHashCode(StringComparison.Ordinal) & 0xffff, i), original);
            File.WriteAllBytes(file, bytes);
            // The same asset name is loaded in each round. Without clearing the cache a load could
            // return the previous case's asset, and without clearing the errors the count below
            // would include older ones.
            engine.Context.Assets.Clear();
            engine.Errors.Clear();
            string where = $"asset {name}, seed {Seed}, case {i}: {Encoding.UTF8.GetString(bytes)}";
            try
            {
                var asset = ShippedAssetTests.LoadShippedType(engine.Context.Assets, name);
                if (asset is null)
                {
                    // A refused asset comes back as null with exactly one error that names it; a
                    // loaded asset must leave no error behind.
                    var error = Assert.Single(engine.Errors);
                    Assert.Contains($"Asset '{name}'", error.Message);
                }
                else
                {
                    Assert.Empty(engine.Errors);
                    UseAsTheGameDoes(asset);
                }
            }
            catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"{where}\n{ex}");
            }
        }
    }

    [Fact]
    public void A_damaged_stored_user_record_loads_or_is_kept_aside_and_the_game_goes_on()
    {
        const string Key = "UserInfoRepository";
        using var storage = new GameStorage();
        // The record is filled with coins, a level and two defenders before it is saved, so that
        // the mutations have nested objects and arrays to hit.
        var user = UserInfoRepository.GetOrCreateInstance().UserInfo!;
        user.SetCoin(31);
        user.Level = 3;
        user.DefenderAgentInfos.Add(new DefenderSerializeInfo { Level = 1, LogicPos = new Vector2Int(2, 2) });
        user.DefenderAgentInfos.Add(new DefenderSerializeInfo { Level = 0, LogicPos = new Vector2Int(0, 1) });
        UserInfoRepository.GetOrCreateInstance().Save(true);
        var original = storage.Store.GetString(Key);

        for (int i = 0; i < Cases; i++)
        {
            // Each case damages the saved original, not the previous case's text, so damage does
            // not pile up from case to case.
            var text = Mutator.Text(CaseRandom(1, i), original);
            string where = $"user record, seed {Seed}, case {i}: {text}";
            if (HasBrokenSurrogate(text))
            {
                // the store takes no such text; a file damaged that way is set aside whole
                Assert.Throws<ArgumentException>(() => storage.Store.SetString(Key, text));
                FromADamagedFile(storage, text, where);
                continue;
            }

            // Cases 24, 49, 74 and so on run on a restarted engine, unless the surrogate branch
            // above took them; the others reuse the current one, which keeps the loop quick.
            var engine = i % 25 == 24 ? storage.Restart() : storage.Engine;
            var store = engine.Context.Preferences;
            // Removes the keys where earlier cases may have kept their text: Key.unreadable, then
            // -2, -3 and -4. The check below reads the first of them, so an old entry there would
            // be compared with the wrong case.
            foreach (var k in Enumerable.Range(1, 4).Select(n => n == 1 ? Key + ".unreadable" : Key + ".unreadable-" + n))
            {
                store.DeleteKey(k);
            }

            store.SetString(Key, text);
            // The repository instance is held between calls. It must be dropped after the new text
            // is stored, or the next call would hand back the old record without reading the text.
            UserInfoRepository.ForgetForTests();
            engine.Warnings.Clear();
            try
            {
                var repository = UserInfoRepository.GetOrRecoverInstance();
                Assert.NotNull(repository.UserInfo);
                Assert.NotNull(repository.UserInfo.DefenderAgentInfos);
                // No warning means the text was read as it stood. Otherwise exactly one is
                // allowed: either the text was unreadable and is kept word for word, or it was
                // readable but held values outside what play produces.
                if (engine.Warnings.Count > 0)
                {
                    var warning = Assert.Single(engine.Warnings).Message;
                    if (warning.Contains("cannot be read", StringComparison.Ordinal))
                    {
                        // the text that could not be read is kept, and on disk unless the store may not write
                        Assert.Equal(text, store.GetString(Key + ".unreadable", "<missing>"));
                    }
                    else
                    {
                        Assert.Contains("no play makes", warning);
                    }
                }

                // whatever the text held, the record is one that play can make
                var read = repository.UserInfo;
                // Checked for each case, with or without a warning, because callers rely on these
                // ranges whichever way the record was obtained.
                Assert.True(
                    read.Coin >= 0 && read.Level >= 0 && read.PlayCount >= 0 && read.PriceStep >= 5 && Enum.IsDefined(read.Tutorial),
                    $"out of range: coin {read.Coin}, level {read.Level}, plays {read.PlayCount}, price {read.PriceStep}, tutorial {read.Tutorial}");

                // Marking the record dirty gives the save something to do, so the cleared flag
                // afterwards says something about this save.
                repository.SetDirty();
                repository.Save(false);
                Assert.False(repository.Dirty, "the save reached the disk");
            }
            catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"{where}\n{ex}");
            }
            catch (Xunit.Sdk.XunitException ex)
            {
                // Assertion failures are wrapped as well, so that the message carries the seed,
                // the case index and the damaged text.
                Assert.Fail($"{where}\n{ex.Message}");
            }
        }

        // what the last cases kept is still there after a restart
        var last = storage.Store.GetString(Key + ".unreadable", "<none>");
        var again = storage.Restart();
        Assert.Equal(last, again.Context.Preferences.GetString(Key + ".unreadable", "<none>"));
    }

    private static bool HasBrokenSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // Skips the low half of a good pair, which the next round would otherwise take for
                // a lone one.
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A preference file whose record text holds an escaped broken surrogate: kept aside, the game starts afresh.</summary>
    private static void FromADamagedFile(GameStorage storage, string text, string where)
    {
        // The file is put together by hand because a lone surrogate cannot be encoded as UTF-8.
        // Written as an escape it is plain ASCII on disk, and the damage appears only when the
        // JSON is decoded.
        var json = new StringBuilder("{\"format\":1,\"values\":{\"UserInfoRepository\":{\"s\":\"");
        foreach (char c in text)
        {
            json.Append(c is '"' or '\\' ? "\\" + c : c < ' ' || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c.ToString());
        }

        json.Append("\"}}}");
        // The running engine is shut down before its preference files are replaced beneath it.
        storage.Engine.Dispose();
        // The pattern also matches copies set aside by earlier cases, so the single kept file
        // found below comes from this one.
        foreach (var f in Directory.GetFiles(storage.DataDirectory, "preferences.json*"))
        {
            File.Delete(f);
        }

        File.WriteAllText(Path.Combine(storage.DataDirectory, "preferences.json"), json.ToString());
        var engine = storage.Restart();
        try
        {
            var repository = UserInfoRepository.GetOrRecoverInstance();
            Assert.NotNull(repository.UserInfo);
            // The damaged file must survive under another name with exactly the text written
            // above, while the game carries on with a new record and a warning.
            var kept = Assert.Single(Directory.GetFiles(storage.DataDirectory, "preferences.json.unreadable-*"));
            Assert.Equal(json.ToString(), File.ReadAllText(kept));
            Assert.Contains(engine.Warnings, w => w.Message.Contains("unreadable", StringComparison.Ordinal));
            // Leaves no set-aside copy for the following cases.
            File.Delete(kept);
        }
        catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
        {
            Assert.Fail($"{where}\n{ex}");
        }
    }

    [Fact]
    public void A_damaged_input_description_loads_or_is_refused_with_its_own_error()
    {
        using var engine = new TestEngine();
        for (int i = 0; i < Cases; i++)
        {
            var text = Mutator.Text(CaseRandom(2, i), InputControls.Description);
            try
            {
                var asset = InputActionAsset.FromJson(text, engine.Context);
                // Enabling goes past parsing, so damage that shows only when the actions are put
                // to use is exercised too. An InputActionException from either call counts as a
                // proper refusal.
                asset.Enable();
                // Destroyed within the round so that thousands of enabled assets do not gather in
                // the one engine.
                SceneObject.DestroyImmediate(asset);
            }
            catch (InputActionException)
            {
            }
            catch (Exception ex)
            {
                Assert.Fail($"input description, seed {Seed}, case {i}: {text}\n{ex}");
            }
        }
    }

    /// <summary>Reads what the game reads of each asset, in the ways its API promises to answer.</summary>
    private static void UseAsTheGameDoes(DataAsset asset)
    {
        // A successful load is not enough: damage that slipped through would show only on use.
        // Whatever is thrown here reaches the calling test and fails its case.
        switch (asset)
        {
            case StageInfoRepository stages:
                // Runs to twice the count so that the lookup has to wrap: with 3 stages the levels
                // are 0 to 5, and 3 to 5 lie past the end. With no stages the loop is skipped.
                for (int level = 0; level < stages.Count * 2; level++)
                {
                    var stage = stages.GetOrModulo(level);
                    foreach (var spawn in stage.AttackerAgentInfos!)
                    {
                        Assert.True(spawn.Level >= 1);
                    }

                    _ = stages.HasNext(stage.Index);
                }

                // Unlike GetOrModulo, Get does not wrap: the first index past the end must throw,
                // and for an empty list that is index 0.
                Assert.Throws<ArgumentOutOfRangeException>(() => stages.Get(stages.Count));
                break;
            case DefenderAgentInfoMaster master:
                // The lookups come before MergeAndSetup, so each entry must answer without that
                // setup.
                for (int level = 0; level < master.DefenderAgentInfos.Count; level++)
                {
                    _ = master.Get(level).CoolTime;
                }

                // After the merge there must be one bullet template for each defender entry, so
                // the two lists can be indexed alike.
                master.MergeAndSetup();
                Assert.Equal(master.BulletTemplates.Count, master.DefenderAgentInfos.Count);
                break;
            case Volkari.Game.Content.AttackerKinds kinds:
                foreach (var kind in kinds.Kinds)
                {
                    // The values are thrown away; reading them is the test. A null name or info
                    // would throw here.
                    _ = (kind.Name.Length, kind.Info.Hp, kind.Body);
                }

                break;
            case EffectSettings effects:
                // Comparisons with NaN are false, so this rejects NaN durations as well as
                // negative ones.
                Assert.True(effects.Flash.Duration >= 0f && effects.Flash.Duration2 >= 0f);
                break;
            case Settings settings:
                _ = (settings.AdMediationSdkKey, settings.AttributionAndroidToken);
                break;
            default:
                // A shipped asset of a new type fails here until a case is added, so it cannot
                // pass without being used.
                throw new ArgumentException($"No use is known for the asset type {asset.GetType().Name}; add it here.");
        }
    }

    /// <summary>Damages JSON text the ways files get damaged and hands edit them.</summary>
    private static class Mutator
    {
        /// <summary>
        /// Well-formed values that are likely to be wrong where they land: nulls, other types and
        /// numbers just out of range. 2147483648 and -2147483649 are one past the int limits, 1e39
        /// is past float's range and 1e400 past double's.
        /// </summary>
        private static readonly string[] Values =
        [
            "null", "0", "-1", "1", "2147483648", "-2147483649", "1e39", "-1e39", "1e400", "0.5", "\"\"", "\"x\"", "\"\\ud800\"",
            "[]", "{}", "[null]", "[0]", "[[]]", "true", "false", "\"NaN\"", "\"Infinity\"", "\"Shot\"",
        ];

        /// <summary>
        /// Pieces of JSON syntax and half-finished escapes that mostly break the text when inserted
        /// at a random place.
        /// </summary>
        private static readonly string[] Fragments = ["{", "}", "[", "]", "\"", ",", ":", "\\", "\\u", "\\ud800", "\\udc00", "null", "-", "e", "0", "\n"];

        /// <summary>
        /// Applies one to three edits, each on the result of the one before. About a third work on
        /// raw characters; the rest keep the JSON valid where they can.
        /// </summary>
        public static string Text(Random r, string json)
        {
            int edits = 1 + r.Next(3);
            for (int e = 0; e < edits; e++)
            {
                json = r.Next(3) == 0 ? Characters(r, json) : Structure(r, json);
            }

            return json;
        }

        public static byte[] Bytes(Random r, string json)
        {
            // Encoding replaces a lone surrogate with U+FFFD, so character edits alone cannot
            // produce invalid UTF-8. The raw bytes inserted below do that.
            var bytes = Encoding.UTF8.GetBytes(Text(r, json)).ToList();
            if (r.Next(8) == 0)
            {
                // bytes that are no UTF-8: a lone surrogate as UTF-8 would write it, a stray continuation, a cut sequence
                byte[][] bad = [[0xED, 0xA0, 0x80], [0x80], [0xC3], [0xFF, 0xFE]];
                // The offset counts bytes and may equal the length, so the bad sequence can split
                // a multi-byte character or sit at the very end.
                bytes.InsertRange(r.Next(bytes.Count + 1), bad[r.Next(bad.Length)]);
            }

            return bytes.ToArray();
        }

        private static string Characters(Random r, string s)
        {
            // An empty text has no position to cut or overwrite, and the last branch of the switch
            // would slice past its end.
            if (s.Length == 0)
            {
                return Fragments[r.Next(Fragments.Length)];
            }

            int at = r.Next(s.Length);
            // Between one and eight characters, cut off at the end of the text: at the last
            // position only one is left to take.
            int len = Math.Min(s.Length - at, 1 + r.Next(8));
            // One of five edits with equal chance: delete the run, repeat it, insert a fragment,
            // insert half a surrogate pair, or overwrite one character with printable ASCII.
            return r.Next(5) switch
            {
                0 => s.Remove(at, len),
                1 => s.Insert(at, s.Substring(at, len)),
                2 => s.Insert(at, Fragments[r.Next(Fragments.Length)]),
                3 => s.Insert(at, r.Next(2) == 0 ? "\ud800" : "\udc00"),
                _ => s[..at] + (char)r.Next(32, 127) + s[(at + 1)..],
            };
        }

        private static string Structure(Random r, string s)
        {
            try
            {
                // An earlier edit in the same case may have left text that no longer parses.
                // Falling back to character edits lets the remaining edits still take effect.
                return StructureOrThrow(r, s);
            }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
            {
                // not JSON any more, or text the node model cannot spell (a broken surrogate picked up earlier)
                return Characters(r, s);
            }
        }

        private static string StructureOrThrow(Random r, string s)
        {
            var root = JsonNode.Parse(s);

            var nodes = new List<JsonNode>();
            // Only nodes below the root are gathered, so the chosen target has a parent to change.
            Collect(root, nodes);
            // A bare value, an empty container or the literal null offers nothing to replace, so
            // its characters are edited instead.
            if (nodes.Count == 0)
            {
                return Characters(r, s);
            }

            var target = nodes[r.Next(nodes.Count)];
            var parent = target.Parent;
            // One time in four the replacement is a copy of another node from the same document,
            // which puts plausible data in the wrong place. It must be cloned because a JsonNode
            // can have only one parent.
            JsonNode? replacement = r.Next(4) == 0 ? nodes[r.Next(nodes.Count)].DeepClone() : JsonNode.Parse(Values[r.Next(Values.Length)]);
            {
                switch (parent)
                {
                    case JsonObject o:
                        var name = target.GetPropertyName();
                        // One time in five the property disappears; otherwise its value is swapped
                        // under the same name.
                        if (r.Next(5) == 0)
                        {
                            o.Remove(name);
                        }
                        else
                        {
                            o[name] = replacement;
                        }

                        break;
                    case JsonArray a:
                        int index = target.GetElementIndex();
                        // A quarter of the edits remove the element, a quarter append a copy of it
                        // to the array, and half replace it.
                        switch (r.Next(4))
                        {
                            case 0:
                                a.RemoveAt(index);
                                break;
                            case 1:
                                a.Add(target.DeepClone());
                                break;
                            default:
                                a[index] = replacement;
                                break;
                        }

                        break;
                    default:
                        return replacement?.ToJsonString() ?? "null";
                }

                // The edit changed the tree in place, so writing out the root gives the whole
                // damaged document.
                return root!.ToJsonString();
            }
        }

        /// <summary>
        /// Adds the descendants depth first, each before its own children, so that any depth can be
        /// hit.
        /// </summary>
        private static void Collect(JsonNode? node, List<JsonNode> into)
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (_, v) in o)
                    {
                        // JSON null appears as a null reference, which has no parent or index to
                        // look up, so it cannot be a target.
                        if (v is not null)
                        {
                            into.Add(v);
                            Collect(v, into);
                        }
                    }

                    break;
                case JsonArray a:
                    foreach (var v in a)
                    {
                        if (v is not null)
                        {
                            into.Add(v);
                            Collect(v, into);
                        }
                    }

                    break;
            }
        }
    }
}
