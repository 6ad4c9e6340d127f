/*
 * Exercises the static helpers of DataManager (base-36 text, name cutting, shuffling), its region
 * tables and battle settings, and the sprites and models it hands out. The text helpers are called
 * directly, while shuffling, the tables and the settings are checked inside a Scenario, which is
 * disposed when its using scope ends. The thumbnail and model test needs a running game, so it
 * opens an AppFixture and steps it once before reading its data.
 */
using Zimo.Core;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Core;

public sealed class DataHelperTests
{
    /// <summary>
    /// Digits run 0-9 then A-Z: 12345 is 9 × 1296 + 18 × 36 + 33, written 9, I, X and padded with
    /// zeros to eight places. Past 36^8 only the lower eight digits count in these rows, so 37 more
    /// gives 36 + 1, "11". A negative value gives all zeros instead of a sign or an exception.
    /// </summary>
    [Theory]
    [InlineData(0L, "00000000")]
    [InlineData(35L, "0000000Z")]
    [InlineData(36L, "00000010")]
    [InlineData(12345L, "000009IX")]
    [InlineData(2821109907455L, "ZZZZZZZZ")]   // 36^8 - 1
    [InlineData(2821109907456L, "00000000")]   // 36^8: the first digit would be 36, written "0"
    [InlineData(2821109907456L + 37, "00000011")]
    [InlineData(-5L, "00000000")]
    public void Base_36_text_has_eight_digits(long value, string expected) =>
        Assert.Equal(expected, DataManager.Convert10to36(value));

    /// <summary>
    /// The limit counts UTF-16 units, not visible characters. Nineteen letters and an emoji make 21
    /// units, and a cut at 20 would leave half of the pair, so the whole emoji goes and 19 units
    /// remain.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrst", "abcdefghijklmnopqrst")]
    [InlineData("abcdefghijklmnopqrstu", "abcdefghijklmnopqrst")]
    [InlineData("", "")]
    [InlineData("abcdefghijklmnopqrs😀", "abcdefghijklmnopqrs")]   // the pair would straddle the cut
    [InlineData("abcdefghijklmnopqr😀x", "abcdefghijklmnopqr😀")]  // the pair ends at unit 20
    public void Name_cut_keeps_twenty_units_and_never_splits_a_surrogate_pair(string name, string expected) =>
        Assert.Equal(expected, DataManager.PlayerNameSub(name));

    [Fact]
    public void Shuffle_gives_every_order_of_a_short_array()
    {
        using var s = new Scenario(seed: 7);
        var seen = new Dictionary<string, int>();
        for (var i = 0; i < 6000; i++)
        {
            // Each round starts again from 1, 2, 3; shuffling the previous result would no longer
            // measure one shuffle on its own.
            var a = new[] { 1, 2, 3 };
            DataManager.ShuffleArray(a);
            var key = string.Join("", a);
            seen[key] = seen.GetValueOrDefault(key) + 1;
        }
        // Six keys show that each order can be reached. The range checked next allows 150 either
        // way, about five standard deviations, as the root of 6000 × 1/6 × 5/6 is about 28.9.
        Assert.Equal(6, seen.Count);
        // Uniform: each of the six orders near 1000 (binomial sd about 29).
        Assert.All(seen.Values, n => Assert.InRange(n, 850, 1150));
    }

    [Fact]
    public void Shuffle_leaves_short_arrays_alone_and_shuffles_references()
    {
        using var s = new Scenario();
        var empty = Array.Empty<int>();
        DataManager.ShuffleArray(empty);
        var one = new[] { "a" };
        DataManager.ShuffleArray(one);
        Assert.Equal(new[] { "a" }, one);
        var many = Enumerable.Range(0, 20).Select(i => i.ToString()).ToArray();
        DataManager.ShuffleArray(many);
        // Both sides are sorted, so this holds for whatever order came out and fails only if an
        // element was lost, doubled or changed.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i.ToString()).Order(), many.Order());
    }

    [Fact]
    public void Region_tables_list_the_thirteen_codes_in_order_with_both_names()
    {
        using var s = new Scenario();
        var d = Fixtures.NewDataManager(Path.GetTempPath());
        // The keys are compared as a sequence, so moving an entry fails the test even when the set
        // of codes stays the same; "kr" comes after "sa".
        Assert.Equal(new[] { "asia", "au", "cae", "cn", "eu", "in", "jp", "ru", "rue", "sa", "kr", "us", "usw" }, d.regionCodeMapEN.Keys);
        Assert.Equal(d.regionCodeMapEN.Keys, d.regionCodeMapJP.Keys);
        Assert.Equal(("Canada, East", "カナダ (東)"), (d.regionCodeMapEN["cae"], d.regionCodeMapJP["cae"]));
        Assert.Equal(("USA, West", "アメリカ (西)"), (d.regionCodeMapEN["usw"], d.regionCodeMapJP["usw"]));
        Assert.Equal("", d.regionCode);
    }

    [Fact]
    public void Battle_settings_start_every_run_at_their_defaults()
    {
        // These settings are static and would carry over from one run to the next. The first
        // Scenario is disposed before the second starts, and the second must see the defaults
        // again.
        using (new Scenario())
        {
            DataManager.currentGameMode = DataManager.GameMode.Tuto;
            DataManager.countDownSecSinglePlay = 9f;
            DataManager.flagPlayerSide = 2;
            DataManager.cpuCharStatus = new CharacterStatus(1, 0, null, null);
        }
        using var next = new Scenario();
        Assert.Equal((DataManager.GameMode.SPlay, 2f, 2f, 0), (DataManager.currentGameMode, DataManager.countDownSecSinglePlay, DataManager.countDownSecForNet, DataManager.flagPlayerSide));
        Assert.Null(DataManager.cpuCharStatus);
    }

    [Fact]
    public void Thumbnails_are_the_atlas_sprites_of_every_listed_character_and_models_are_the_types_puppets()
    {
        using var app = new AppFixture();
        app.Step();
        var d = app.Data;
        // The two lists are parallel: index i gives the type in one and the variation in the
        // other.
        for (var i = 0; i < CharacterValues.charTypesForList.Length; i++)
        {
            var (t, v) = (CharacterValues.charTypesForList[i], CharacterValues.charVarisForList[i]);
            var sprite = d.GetCharThumbSprite(t, v);
            Assert.False(sprite.IsPlaceholder, $"cth_{t}_{v}");
            Assert.Equal($"cth_{t}_{v}", sprite.name);
        }
        Assert.NotSame(d.GetCharThumbSprite(3, 0).texture, d.GetCharThumbSprite(3, 1).texture);
        // An unknown type yields a placeholder sprite, not null or an exception.
        Assert.True(d.GetCharThumbSprite(99, 0).IsPlaceholder);
        for (var stage = 0; stage < 8; stage++) Assert.Equal(("btlscene_" + stage, false), (d.GetWorldSceneThumbSprite(stage).name, d.GetWorldSceneThumbSprite(stage).IsPlaceholder));

        var parent = new Platform.Objects.GameObject("Holder").transform;
        // The overload that takes only a parent gets its type from the saved selection, so the
        // selection has to be stored first. The overload used at the end is given its type and
        // accepts a null parent.
        d.SetAndSaveKeySelectedCharacter(5, 1);
        var model = d.GetCharacterBaseModel(parent);
        Assert.Same(parent, model.transform.parent);
        Assert.Equal("Character 5", model.name);
        Assert.NotNull(model.GetComponentInChildren<Platform.Animation.Animator>());
        Assert.Equal(5, (int)model.GetComponent<Zimo.Battle.CharacterBaseCtrl>()!.charType);
        Assert.Equal("Character 10", d.GetCharacterBaseModel(10, null).name);
    }
}
