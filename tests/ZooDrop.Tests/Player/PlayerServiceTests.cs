/*
 * Pins down how PlayerService turns player progress and settings into stored key-value entries,
 * and when it calls its callbacks. Most tests drive the service on one side and inspect the
 * in-memory store on the other, so both the value read back and the exact stored form are checked.
 * The tests go from key names and fresh-install defaults through the tilde-joined list format,
 * culture independence and the JSON board map to operations and callback order. The last test
 * repeats the main path over an on-disk store that is closed and reopened.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Platform.Storage;
using Platform.Testing;
using Services;
using static System.FormattableString;

namespace ZooDrop.Tests.Player;

public sealed class PlayerServiceTests
{
    /// <summary>
    /// The service and the test share this one store: a test can plant raw values for the service
    /// to read, or look at what the service wrote. xUnit builds a new instance of the class for
    /// each test case, so nothing stored by one case reaches another.
    /// </summary>
    private readonly InMemorySettingsStore store = new();
    private readonly PlayerService player;

    public PlayerServiceTests()
    {
        player = new PlayerService(store);
    }

    // ---- keys ------------------------------------------------------------------------------------

    public static TheoryData<string, string> KeyTable => new()
    {
        { "MusicVolumeKey", "mvl" }, { "SoundVolumeKey", "svl" }, { "VibrateKey", "vbr" }, { "firstPlayKey", "frp" },
        { "levelKey", "lvl" }, { "scoreKey", "scr" }, { "playCountKey", "pck" }, { "popupRateKey", "prk" },
        { "rewardKey", "rwk" }, { "CurrentScoreKey", "csc" }, { "DictCurrentFruitKey", "dcf" },
        { "NewFruitSpawnKey", "nfs" }, { "skillKey", "sk" }, { "coinKey", "coin" }, { "canReviveKey", "crv" },
        { "NumDropKey", "ndr" }, { "HasKnifeKey", "hkn" }, { "Break", "~" },
    };

    /// <summary>
    /// Looks each constant up by reflection, so renaming one breaks the test just as changing its
    /// code does. The codes are what saved progress is filed under; a changed code would make
    /// existing entries read as absent.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyTable))]
    public void Every_key_constant_has_its_name_and_code(string name, string code)
    {
        var field = typeof(PlayerService).GetField(name, BindingFlags.Public | BindingFlags.Static);
        Assert.NotNull(field);
        // IsLiteral is true only for a const, so a static readonly field with the same value would
        // fail here.
        Assert.True(field.IsLiteral);
        Assert.Equal(code, field.GetValue(null));
    }

    [Fact]
    public void Keys_are_distinct_and_take_no_name_of_another_part()
    {
        // The name filter leaves out Break, which is the list separator and not a key. Two equal
        // codes would make two settings overwrite each other, and an overlap with the listed
        // outside codes would do the same to entries the service does not own.
        var keys = typeof(PlayerService).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.Name.EndsWith("Key", StringComparison.Ordinal))
            .Select(f => (string)f.GetValue(null)!)
            .ToList();
        Assert.Equal(18, keys.Count);
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Empty(keys.Intersect(["sok", "mok", "vok", "iru", "tru", "fds", "isNewUser"]));
    }

    // ---- fresh install -----------------------------------------------------------------------------

    [Fact]
    public void A_fresh_install_reads_the_defaults_and_writes_nothing()
    {
        // The getters run first and the store is counted last, so a getter that saved its default
        // on first read would be caught by Count. Vibration, revive and the knife start as on, and
        // the drop counter starts at 1, not 0.
        Assert.Equal(1f, player.GetMusicVolume());
        Assert.Equal(1f, player.GetSoundVolume());
        Assert.True(player.GetVibrate());
        Assert.True(player.IsFirstPlay());
        Assert.Equal(0, player.GetLevel());
        Assert.Equal(0, player.GetHighScore());
        Assert.Equal(0, player.CurrentScore);
        Assert.Equal(0, player.Coin);
        Assert.True(player.CanRevive());
        Assert.Equal(1, player.NumDrop());
        Assert.True(player.HasKnife);
        Assert.Equal([0, 0, 0, 0], player.Skills);
        Assert.Equal([0, 0, 0, 0], player.NewFruitSpawn);
        Assert.Equal([0L, 0, 0, 0, 0, 0, 0], player.Rewards);
        Assert.Empty(player.DictCurrentFruit);
        Assert.Equal(0, store.Count);
        Assert.Equal(0, store.SaveCount);
    }

    [Fact]
    public void An_absent_list_reads_as_the_services_own_default_list_and_a_stored_one_as_a_new_list()
    {
        // With nothing stored, the getter hands out the default list object itself, not a copy.
        // Changing an element of that list would therefore change what later reads return while
        // the key stays absent.
        Assert.Same(player.defaultSkill, player.Skills);
        Assert.Same(player.Skills, player.Skills);
        Assert.Same(player.defaultRewards, player.Rewards);
        Assert.Same(player.defaultNewFruit, player.NewFruitSpawn);

        player.SetSkills([1, 2, 3, 4]);
        var first = player.Skills;
        var second = player.Skills;
        Assert.NotSame(first, second);
        // A stored list is parsed anew on each read, so editing the returned list does not touch
        // the store. To keep a change, the caller has to set the list again.
        first[0] = 99;
        Assert.Equal([1, 2, 3, 4], player.Skills);
    }

    /// <summary>
    /// Uses values that differ from the defaults, so a setter that wrote nothing would be noticed.
    /// Flags are stored as the integers 0 and 1, numbers as integers or floats, and lists and the
    /// board as text.
    /// </summary>
    [Fact]
    public void Values_are_stored_with_the_types_of_the_data_model()
    {
        player.SetMusicVolume(0.25f);
        player.SetSoundVolume(0.75f);
        player.SetVibrate(false);
        player.SecondPlay();
        player.SetLevel(3);
        player.SetHighScore(12);
        player.StorePlayCount();
        player.CurrentScore = 5;
        player.Coin = 8;
        player.SetRevive(false);
        player.SaveNumDrop(4);
        player.HasKnife = false;
        player.SetSkills([1, 0, 0, 2]);
        player.Rewards = [1735500000L, 0, 0, 0, 0, 0, 0];
        player.NewFruitSpawn = [0, 1, 0, 0];
        player.DictCurrentFruit = new Dictionary<string, int> { ["0~1~0"] = 2 };

        // The fallback of -1 is a value the test never sets, so a missing entry or one of the
        // wrong type cannot pass as a match.
        Assert.Equal(0.25f, store.GetFloat("mvl", -1f));
        Assert.Equal(0.75f, store.GetFloat("svl", -1f));
        var ints = new Dictionary<string, int>
        {
            ["vbr"] = 0, ["frp"] = 1, ["lvl"] = 3, ["scr"] = 12, ["pck"] = 1, ["csc"] = 5, ["coin"] = 8,
            ["crv"] = 0, ["ndr"] = 4, ["hkn"] = 0,
        };
        foreach (var (key, value) in ints)
        {
            Assert.Equal(value, store.GetInt(key, -1));
            // Asking for the same key as text must give the fallback, which proves the entry is
            // held as an integer and not as its decimal text.
            Assert.Equal("absent", store.GetString(key, "absent"));
        }
        Assert.Equal("1~0~0~2", store.GetString("sk"));
        Assert.Equal("1735500000~0~0~0~0~0~0", store.GetString("rwk"));
        Assert.Equal("0~1~0~0", store.GetString("nfs"));
        Assert.Equal("{\"0~1~0\":2}", store.GetString("dcf"));
        // None of the setters above flushes the store; that is left to an explicit Save.
        Assert.Equal(0, store.SaveCount);
    }

    /// <summary>
    /// Changes the store behind the service's back, so a value cached in the service would fail. It
    /// also pins odd inputs: a vibrate value of 7 reads as on, but 2 reads as false for the revive
    /// and knife flags. A coin entry of the wrong type reads as the default 0.
    /// </summary>
    [Fact]
    public void Reads_follow_the_store()
    {
        store.SetInt("vbr", 7);
        Assert.True(player.GetVibrate());
        store.SetInt("crv", 2);
        Assert.False(player.CanRevive());
        store.SetInt("hkn", 2);
        Assert.False(player.HasKnife);
        store.SetInt("frp", 5);
        Assert.False(player.IsFirstPlay());
        store.SetString("coin", "12");
        Assert.Equal(0, player.Coin);
    }

    // ---- list encoding -------------------------------------------------------------------------------

    public static TheoryData<int[], string> IntLists => new()
    {
        { [], "" },
        { [5], "5" },
        { [0, 0, 0, 0], "0~0~0~0" },
        { [3, 0, 1, 2], "3~0~1~2" },
        { [-1, int.MaxValue, int.MinValue], "-1~2147483647~-2147483648" },
    };

    [Theory]
    [MemberData(nameof(IntLists))]
    public void Int_lists_are_decimal_texts_joined_by_tilde(int[] list, string text)
    {
        player.SaveList("sk", list.ToList());
        Assert.Equal(text, store.GetString("sk", "absent"));
        // The fallback list holds 42 to tell an empty stored list from an absent one: the empty
        // row stores an empty text and must read back with no elements, not as [42].
        Assert.Equal(list, player.GetList("sk", new List<int> { 42 }));
    }

    public static TheoryData<long[], string> LongLists => new()
    {
        { [], "" },
        { [1735500000L, 0, 0, 0, 0, 0, 0], "1735500000~0~0~0~0~0~0" },
        { [long.MaxValue, -9_000_000_000L], "9223372036854775807~-9000000000" },
    };

    /// <summary>
    /// Goes through the Rewards property, whose elements are long: -9000000000 does not fit an int,
    /// so parsing the pieces as int would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongLists))]
    public void Long_lists_are_decimal_texts_joined_by_tilde(long[] list, string text)
    {
        player.Rewards = list.ToList();
        Assert.Equal(text, store.GetString("rwk", "absent"));
        Assert.Equal(list, player.Rewards);
    }

    /// <summary>
    /// Accepted forms beyond what the writer produces: a leading plus sign and spaces around a
    /// number. An empty text means no elements, so it must be handled before splitting, as a split
    /// would give one empty piece that is not a number.
    /// </summary>
    public static TheoryData<string, int[]> StoredIntLists => new()
    {
        { "3~0~1~2", [3, 0, 1, 2] },
        { "", [] },
        { "7", [7] },
        { "-4~+5", [-4, 5] },
        { " 6 ~1", [6, 1] },
    };

    [Theory]
    [MemberData(nameof(StoredIntLists))]
    public void Stored_texts_read_as_lists(string text, int[] list)
    {
        store.SetString("sk", text);
        Assert.Equal(list, player.Skills);
    }

    /// <summary>
    /// Each text has at least one piece that is not an int. A lone "~" splits into two empty pieces
    /// and fails, unlike the wholly empty text. The last row is all digits but too large for an
    /// int; Assert.Throws wants exactly FormatException, so the OverflowException of a plain
    /// int.Parse would not pass.
    /// </summary>
    [Theory]
    [InlineData("3~~1~2")]
    [InlineData("~")]
    [InlineData("1~")]
    [InlineData("a")]
    [InlineData("1.5")]
    [InlineData("1,5")]
    [InlineData("0x10")]
    [InlineData("99999999999")]
    public void A_malformed_piece_fails_with_a_format_error_and_nothing_is_rewritten(string text)
    {
        store.SetString("sk", text);
        Assert.Throws<FormatException>(() => player.Skills);
        // The failed read leaves the damaged text in place instead of replacing it with a default.
        Assert.Equal(text, store.GetString("sk"));
    }

    [Fact]
    public void An_absent_list_counts_as_empty_and_an_empty_list_is_not_the_default()
    {
        // The type argument is written out because null gives the compiler nothing to infer it
        // from. A null list is stored as an empty text, so the key exists afterwards and the
        // default no longer applies.
        player.SaveList<int>("nfs", null);
        Assert.Equal("", store.GetString("nfs", "absent"));
        player.SetSkills([]);
        Assert.Equal("", store.GetString("sk", "absent"));
        Assert.Empty(player.Skills);
        Assert.NotSame(player.defaultSkill, player.Skills);
    }

    [Fact]
    public void A_text_element_with_a_tilde_is_refused_and_nothing_is_stored()
    {
        player.SaveList("names", new List<string> { "a", "b" });
        Assert.Equal("a~b", store.GetString("names"));
        // The first element is acceptable and the second is not, so the check has to cover the
        // whole list before anything is written; the earlier "a~b" must survive. A tilde inside an
        // element would otherwise read back as two elements.
        var ex = Assert.Throws<ArgumentException>(() => player.SaveList("names", new List<string> { "c", "d~e" }));
        // The message is compared whole, so passing a parameter name to the exception would break
        // this, since .NET appends that name to Message.
        Assert.Equal("Invalid input. Input contain '~'.", ex.Message);
        Assert.Equal("a~b", store.GetString("names"));
        Assert.Equal(["a", "b"], player.GetList("names", new List<string>()));
    }

    /// <summary>
    /// The key is present but holds an integer, so the result is an empty list and not the default
    /// of four zeros. Code that indexes Skills cannot count on four elements here.
    /// </summary>
    [Fact]
    public void A_value_of_another_type_under_a_list_key_reads_as_an_empty_list()
    {
        store.SetInt("sk", 3);
        Assert.Empty(player.Skills);
    }

    // ---- culture ---------------------------------------------------------------------------------

    /// <summary>A culture that writes numbers as no file should hold them: "−" for minus, "," for the point.</summary>
    private static CultureInfo OddCulture()
    {
        // InvariantCulture itself is read-only and throws when its formats are set, so a writable
        // clone is changed instead.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NegativeSign = "\u2212";
        culture.NumberFormat.NumberDecimalSeparator = ",";
        // With a point as the group separator, a culture-dependent parse that allows groups would
        // take "1.5" as 15 without failing, so such a slip shows up as a wrong number.
        culture.NumberFormat.NumberGroupSeparator = ".";
        return culture;
    }

    private static void UnderCulture(CultureInfo culture, Action action)
    {
        // The old cultures are put back in the finally block, because a failed assertion inside
        // the action would otherwise leave the odd culture active for code that runs afterwards.
        var (current, ui) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
        try
        {
            action();
        }
        finally
        {
            CultureInfo.CurrentCulture = current;
            CultureInfo.CurrentUICulture = ui;
        }
    }

    [Fact]
    public void Number_texts_are_invariant_whatever_the_current_culture()
    {
        UnderCulture(OddCulture(), () =>
        {
            player.SaveList("sk", new List<int> { -5, 3 });
            Assert.Equal("-5~3", store.GetString("sk"));
            Assert.Equal([-5, 3], player.Skills);

            player.SaveList("floats", new List<float> { 1.5f, -2.25f });
            Assert.Equal("1.5~-2.25", store.GetString("floats"));
            Assert.Equal([1.5f, -2.25f], player.GetList("floats", new List<float>()));

            Assert.Equal("-1.25~3.5~270", PlayerService.BoardKey(-1.25f, 3.5f, 270f));
        });

        // A file written under one culture reads under another.
        var german = CultureInfo.GetCultureInfo("de-DE");
        UnderCulture(german, () => Assert.Equal([1.5f, -2.25f], player.GetList("floats", new List<float>())));
    }

    [Fact]
    public void Board_keys_round_trip_bit_for_bit()
    {
        // The fixed seed gives the same 500 keys on every run, so a failure can be repeated. The
        // ranges are -5 to 5 for x, -2 to 18 for y and 0 to 360 for the angle.
        var random = new Random(5);
        UnderCulture(OddCulture(), () =>
        {
            for (int i = 0; i < 500; i++)
            {
                float x = (float)(random.NextDouble() * 10 - 5), y = (float)(random.NextDouble() * 20 - 2);
                float angle = (float)(random.NextDouble() * 360);
                string key = PlayerService.BoardKey(x, y, angle);
                Assert.True(PlayerService.TryParseBoardKey(key, out float px, out float py, out float pa));
                // The floats are compared without a tolerance, so BoardKey must write enough
                // digits to restore the same value; rounding to a fixed number of decimals would
                // fail.
                Assert.Equal((x, y, angle), (px, py, pa));
            }
        });
    }

    /// <summary>
    /// Two pieces are enough and leave the angle at 0, while a fourth piece is ignored: "1~2~3~4"
    /// gives 1, 2 and 3. A single piece, or a bad number among the first three, gives false instead
    /// of an exception.
    /// </summary>
    [Theory]
    [InlineData("-1.25~3.5~270", true, -1.25f, 3.5f, 270f)]
    [InlineData("1~2", true, 1f, 2f, 0f)]
    [InlineData("1~2~3~4", true, 1f, 2f, 3f)]
    [InlineData("1E-05~-0~1E+15", true, 1e-5f, -0f, 1e15f)]
    [InlineData("5", false, 0f, 0f, 0f)]
    [InlineData("a~2~3", false, 0f, 0f, 0f)]
    [InlineData("1~2~x", false, 0f, 0f, 0f)]
    [InlineData("1,5~2~3", false, 0f, 0f, 0f)]
    public void Board_keys_are_read_as_part_3_6_reads_them(string key, bool ok, float x, float y, float angle)
    {
        Assert.Equal(ok, PlayerService.TryParseBoardKey(key, out float px, out float py, out float pa));
        // On failure only the false result is pinned, and the out values are left unchecked, so
        // callers should not read them.
        if (ok)
        {
            Assert.Equal((x, y, angle), (px, py, pa));
        }
    }

    // ---- map encoding --------------------------------------------------------------------------------

    [Fact]
    public void The_board_is_a_compact_json_object_and_reads_back_as_a_new_map()
    {
        var board = new Dictionary<string, int> { ["-1.25~3.5~270"] = 4, ["0~0~0"] = 10 };
        player.DictCurrentFruit = board;
        Assert.Equal("{\"-1.25~3.5~270\":4,\"0~0~0\":10}", store.GetString("dcf"));
        var read = player.DictCurrentFruit;
        Assert.Equal(board, read);
        // Each read builds a new map, so adding a fruit to the returned map is lost unless the map
        // is assigned back to the property.
        Assert.NotSame(read, player.DictCurrentFruit);
    }

    [Fact]
    public void The_board_keeps_its_stored_text_and_a_board_stored_earlier_still_reads()
    {
        // A key of a large coordinate has a plus sign, which the writer escapes.
        player.DictCurrentFruit = new Dictionary<string, int> { ["1E+20~-0.5~359.9"] = 3, ["\u00e9"] = -7 };
        // The stored text holds a backslash, a "u" and four hex digits for the plus sign and for
        // the accented letter; the doubled backslashes are only C# escaping. Changing the JSON
        // encoder would alter this text even though the map would still read back the same.
        Assert.Equal("{\"1E\\u002B20~-0.5~359.9\":3,\"\\u00E9\":-7}", store.GetString("dcf"));

        // Spaced out, escaped and with a repeated key, as older or hand-edited texts may be: the last one wins.
        store.SetString("dcf", "{ \"1E\\u002B20~0~0\" : 3 ,\n \"0~0~0\": 1, \"0~0~0\": 2 }");
        Assert.Equal(new Dictionary<string, int> { ["1E+20~0~0"] = 3, ["0~0~0"] = 2 }, player.DictCurrentFruit);
    }

    [Fact]
    public void An_empty_board_is_stored_as_the_empty_string_while_the_map_write_itself_leaves_an_empty_map_unwritten()
    {
        // The generic map write keeps what was stored for an empty or absent map.
        player.DictCurrentFruit = new Dictionary<string, int> { ["1~2~3"] = 1 };
        // Both calls must leave the entry from the line above alone, which is why its single value
        // 1 is still there. The board property therefore cannot rely on SaveDict for an empty map:
        // the old fruits would come back on the next read.
        player.SaveDict("dcf", new Dictionary<string, int>());
        player.SaveDict<string, int>("dcf", null);
        Assert.Equal(1, Assert.Single(player.DictCurrentFruit).Value);

        // The board emptied in play is stored empty, as clearing it does.
        player.DictCurrentFruit = new Dictionary<string, int>();
        Assert.Equal("", store.GetString("dcf", "absent"));
        Assert.Empty(player.DictCurrentFruit);
        player.DictCurrentFruit = new Dictionary<string, int> { ["1~2~3"] = 1 };
        player.ClearDictCurrentFruit();
        Assert.Equal("", store.GetString("dcf", "absent"));
        Assert.Empty(player.DictCurrentFruit);
    }

    [Fact]
    public void An_empty_or_absent_board_reads_as_an_empty_map()
    {
        var fallback = new Dictionary<string, int>();
        // With no entry, GetDictionary returns the very map passed in. Once an empty text is
        // stored the key exists, so a new empty map is returned instead of the fallback.
        Assert.Same(fallback, player.GetDictionary("dcf", fallback));
        store.SetString("dcf", "");
        Assert.Empty(player.DictCurrentFruit);
        Assert.NotSame(fallback, player.GetDictionary("dcf", fallback));
    }

    /// <summary>
    /// The word null is valid JSON but must still fail, so a reader never receives a null map. The
    /// last two rows have the right shape with values that are not ints; 1.5 is refused, not
    /// rounded.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":\"b\"}")]
    [InlineData("{\"a\":1.5}")]
    public void A_board_that_is_not_a_json_object_of_ints_fails_with_the_json_error(string text)
    {
        store.SetString("dcf", text);
        // ThrowsAny accepts subclasses, which is needed because System.Text.Json throws a type
        // derived from JsonException for broken syntax such as a lone brace.
        Assert.ThrowsAny<JsonException>(() => player.DictCurrentFruit);
        Assert.Equal(text, store.GetString("dcf"));
    }

    [Fact]
    public void Generic_maps_round_trip()
    {
        player.SaveDict("m", new Dictionary<int, long> { [1] = 10_000_000_000L, [-2] = 0 });
        // JSON property names are text, so the int keys are written in quotes and parsed back on
        // reading. The value 10000000000 is beyond the int range and shows that the value type is
        // respected.
        Assert.Equal("{\"1\":10000000000,\"-2\":0}", store.GetString("m"));
        Assert.Equal(new Dictionary<int, long> { [1] = 10_000_000_000L, [-2] = 0 }, player.GetDictionary("m", new Dictionary<int, long>()));
    }

    // ---- operations --------------------------------------------------------------------------------

    [Fact]
    public void ClearDictCurrentFruit_resets_board_drops_and_revive_then_raises_the_revive_slot()
    {
        player.DictCurrentFruit = new Dictionary<string, int> { ["1~2~3"] = 1 };
        player.SaveNumDrop(9);
        player.SetRevive(false);
        player.CurrentScore = 40;
        var seen = new List<string>();
        // The handler is attached after SetRevive(false), so that call is not recorded and exactly
        // one entry is expected. It captures the store at the moment it is called, which proves
        // that the board is emptied, the drop counter removed and the revive flag written before
        // any listener hears of it.
        player.OnReviveChanged = value =>
            seen.Add(Invariant($"{value} dcf='{store.GetString("dcf")}' ndr={store.HasKey("ndr")} crv={store.GetInt("crv")}"));

        player.ClearDictCurrentFruit();

        Assert.Equal(["True dcf='' ndr=False crv=1"], seen);
        Assert.Equal(1, player.NumDrop());
        Assert.True(player.CanRevive());
        Assert.Equal(40, player.CurrentScore); // the score is the play scene's to zero
    }

    /// <summary>
    /// The best score is first set to 7: a lower score leaves it, an equal one keeps it and a
    /// higher one replaces it.
    /// </summary>
    [Theory]
    [InlineData(5, 7)]
    [InlineData(7, 7)]
    [InlineData(8, 8)]
    public void SetHighScore_keeps_the_best(int score, int expected)
    {
        player.SetHighScore(7);
        player.SetHighScore(score);
        Assert.Equal(expected, player.GetHighScore());
    }

    [Fact]
    public void An_equal_high_score_is_written_again()
    {
        // The stored value is 7 whether or not the equal score is written, so only counting the
        // writes can tell the cases apart. The first 7 and the second 7 are written and 6 is not,
        // which makes two.
        var counting = new CountingStore();
        var service = new PlayerService(counting);
        service.SetHighScore(7);
        service.SetHighScore(7);
        service.SetHighScore(6);
        Assert.Equal(2, counting.IntWrites);
    }

    [Fact]
    public void The_rating_prompt_is_offered_at_the_second_start_only()
    {
        var answers = new List<bool>();
        for (int start = 1; start <= 6; start++)
        {
            // Each round stands for one start of the game: the count is raised first and the
            // question asked after, so the second round asks with a count of 2. The order matters,
            // because asking first would move the offer to the next start.
            player.StorePlayCount();
            answers.Add(player.CanShowRate());
        }
        Assert.Equal([false, true, false, false, false, false], answers);
        // The fallback is 1, so reading 0 proves the entry was really written and is not just
        // missing.
        Assert.Equal(0, store.GetInt("prk", 1));
        Assert.Equal(6, store.GetInt("pck"));
    }

    /// <summary>
    /// Adding 1 to int.MaxValue would wrap to a large negative number, from which the count could
    /// climb back to 2 and offer the rating again. The last row checks that it stays at the limit.
    /// </summary>
    [Theory]
    [InlineData(5, 6)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void The_play_count_grows_by_one_and_stops_at_the_largest_number(int stored, int expected)
    {
        store.SetInt("pck", stored);
        player.StorePlayCount();
        Assert.Equal(expected, store.GetInt("pck"));
        // A count held at the limit never comes round to the second start again.
        Assert.False(player.CanShowRate());
    }

    [Fact]
    public void Drop_counter_and_revive_flag()
    {
        player.SaveNumDrop(12);
        Assert.Equal(12, player.NumDrop());
        player.ResetNumDrop();
        // Resetting removes the key instead of storing a number; the 1 read next is the default
        // for an absent entry.
        Assert.False(store.HasKey("ndr"));
        Assert.Equal(1, player.NumDrop());
        player.SetRevive(false);
        Assert.False(player.CanRevive());
        player.SetRevive(true);
        Assert.True(player.CanRevive());
    }

    [Fact]
    public void Simple_values_round_trip()
    {
        player.SecondPlay();
        Assert.False(player.IsFirstPlay());
        player.SetLevel(4);
        Assert.Equal(4, player.GetLevel());
        player.Coin = 33;
        Assert.Equal(33, player.Coin);
        player.CurrentScore = 120;
        Assert.Equal(120, player.CurrentScore);
        player.HasKnife = false;
        Assert.False(player.HasKnife);
        player.HasKnife = true;
        Assert.True(player.HasKnife);
        player.SetDefaultNewFruit([0, 0, 2, 1]);
        Assert.Equal([0, 0, 2, 1], player.NewFruitSpawn);
    }

    [Fact]
    public void Save_flushes_the_store_and_nothing_else_does()
    {
        player.SetMusicVolume(0.1f);
        player.SetSkills([1]);
        player.ClearDictCurrentFruit();
        // Covers a float write, a list write and the clearing of the board; after these, only the
        // explicit Save raises the count.
        Assert.Equal(0, store.SaveCount);
        player.Save();
        Assert.Equal(1, store.SaveCount);
    }

    // ---- callbacks -------------------------------------------------------------------------------

    [Fact]
    public void SetVibrate_raises_before_it_writes()
    {
        player.SetVibrate(true);
        var seen = new List<string>();
        // Vibration was set to on beforehand, so the store still holds 1 while the handler is told
        // False. A handler has to use its argument, since calling GetVibrate inside it would give
        // the old setting.
        player.OnVibrateChange = on => seen.Add(Invariant($"{on} stored={store.GetInt("vbr", -1)}"));
        player.SetVibrate(false);
        Assert.Equal(["False stored=1"], seen);
        Assert.Equal(0, store.GetInt("vbr", -1));
        Assert.False(player.GetVibrate());
    }

    /// <summary>
    /// The opposite order to SetVibrate: here a handler that reads the setting back from the
    /// service already gets the new volume.
    /// </summary>
    [Fact]
    public void SetMusicVolume_and_SetSoundVolume_write_before_they_raise()
    {
        var seen = new List<string>();
        player.OnMusicVolumeChange = v => seen.Add(Invariant($"music {v} stored={store.GetFloat("mvl", -1f)}"));
        player.OnSoundVolumeChange = v => seen.Add(Invariant($"sound {v} stored={store.GetFloat("svl", -1f)}"));
        player.SetMusicVolume(0.5f);
        player.SetSoundVolume(0.25f);
        Assert.Equal(["music 0.5 stored=0.5", "sound 0.25 stored=0.25"], seen);
        Assert.Equal(0.5f, player.GetMusicVolume());
        Assert.Equal(0.25f, player.GetSoundVolume());
    }

    [Fact]
    public void SetRevive_writes_before_it_raises()
    {
        var seen = new List<string>();
        player.OnReviveChanged = v => seen.Add(Invariant($"{v} stored={store.GetInt("crv", -1)}"));
        // The flag is raised for both values, with 0 or 1 already stored, so a handler may query
        // CanRevive and get the same answer as its argument.
        player.SetRevive(false);
        player.SetRevive(true);
        Assert.Equal(["False stored=0", "True stored=1"], seen);
    }

    [Fact]
    public void A_slot_holds_one_handler_and_an_empty_slot_raises_nothing()
    {
        // No slot has a handler yet, so these calls pass simply by not throwing on a null
        // delegate.
        player.SetMusicVolume(0.3f);
        player.SetSoundVolume(0.3f);
        player.SetVibrate(true);
        player.SetRevive(true);
        player.onOpenPopup?.Invoke(true);

        var calls = new List<string>();
        player.onOpenPopup = open => calls.Add("first " + open);
        // Plain assignment replaces the earlier handler. A second listener would silently cut off
        // the first, unless it combines the two itself.
        player.onOpenPopup = open => calls.Add("second " + open);
        player.onOpenPopup?.Invoke(true);
        player.onOpenPopup?.Invoke(false);
        Assert.Equal(["second True", "second False"], calls);

        player.OnVibrateChange = _ => calls.Add("vibrate one");
        player.OnVibrateChange = _ => calls.Add("vibrate two");
        player.SetVibrate(false);
        Assert.Equal("vibrate two", calls[^1]);
        // Two popup entries and one vibration entry; a fourth would mean that the replaced
        // vibration handler still ran.
        Assert.Equal(3, calls.Count);
    }

    // ---- over the real store ---------------------------------------------------------------------

    [Fact]
    public void Progress_survives_a_restart_over_the_disk_store()
    {
        // A fresh GUID in the folder name keeps parallel or repeated runs from reading each
        // other's data.
        string folder = Path.Combine(Path.GetTempPath(), "zoodrop-tests", "player-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var disk = new SqliteSettingsStore(folder))
            {
                var service = new PlayerService(disk);
                service.SetHighScore(55);
                service.SetSkills([1, 2, 0, 3]);
                service.Rewards = [1735500000L, 0, 0, 0, 0, 0, 0];
                service.DictCurrentFruit = new Dictionary<string, int> { [PlayerService.BoardKey(-1.25f, 3.5f, 270f)] = 4 };
                service.SetMusicVolume(0.35f);
                // The service's Save is not called here: what was written has to reach the disk
                // through EndFrame and the disposal that follows.
                disk.EndFrame();
            }
            // The first store is disposed before this one opens the same folder, and a new service
            // is built over it, so the values below can only come from disk.
            using (var disk = new SqliteSettingsStore(folder))
            {
                var service = new PlayerService(disk);
                Assert.Equal(55, service.GetHighScore());
                Assert.Equal([1, 2, 0, 3], service.Skills);
                Assert.Equal(1735500000L, service.Rewards[0]);
                Assert.Equal(4, service.DictCurrentFruit["-1.25~3.5~270"]);
                Assert.Equal(0.35f, service.GetMusicVolume());
            }
        }
        finally
        {
            // Cleanup is best effort: an IOException, which includes a folder that was never
            // created, must not fail the test or hide an assertion error from the body.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Counts integer writes.</summary>
    private sealed class CountingStore : ForwardingSettingsStore
    {
        public int IntWrites { get; private set; }

        /// <summary>
        /// Counts the call and then forwards it, because SetHighScore needs the stored score for
        /// its next comparison. Writing an unchanged value counts too.
        /// </summary>
        public override void SetInt(string key, int value)
        {
            IntWrites++;
            base.SetInt(key, value);
        }
    }
}
