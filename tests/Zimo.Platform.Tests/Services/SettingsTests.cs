/*
 * Verifies how Settings.Load combines its layers: built-in defaults, then the data folder's
 * settings.json, the user folder's settings.json and environment variables, where a later layer
 * wins for a key it sets validly. The tests write small files into temporary folders and pass the
 * environment as a dictionary, so the variables of the real process play no part. Other tests
 * check that secrets can be revealed on request but never show in the listing or the log, and that
 * environment names follow from setting names. The last one compares the shipped settings file
 * with the built-in defaults, so a new or changed setting must be entered in both places.
 */
using System.Text.Json;
using Zimo.Platform.Services;

namespace Zimo.Platform.Tests.Services;

public class SettingsTests
{
    /// <summary>
    /// Passed explicitly so that a variable set on the developer's machine cannot change a result.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string?> NoEnvironment = new Dictionary<string, string?>();

    [Fact]
    public void Layers_override_in_order_defaults_data_file_user_file_environment()
    {
        using var data = new TempFolder();
        using var user = new TempFolder();
        // Sets four keys. The user file overrides three of them and the environment one of those
        // again, so every layer is the winner for some key.
        File.WriteAllText(data.File("settings.json"), """
            { "gameServer.url": "http://data/", "roomService.port": 1000, "network.forceOffline": true, "remoteConfig.sku": "data-sku" }
            """);
        File.WriteAllText(user.File("settings.json"), """
            { "roomService.port": 2000, "network.forceOffline": false, "remoteConfig.sku": "user-sku" }
            """);
        var env = new Dictionary<string, string?> { ["ZIMO_REMOTE_CONFIG_SKU"] = "env-sku", ["ZIMO_ADS_N6_FILL_RATE"] = "0.25", ["ZIMO_ROOM_SERVICE_HOST"] = "" };

        var s = Settings.Load(data.Path, user.Path, env);

        Assert.Equal("http://data/", s.Get(SettingKeys.GameServerUrl));
        Assert.Equal(2000, s.Get(SettingKeys.RoomServicePort));
        Assert.False(s.Get(SettingKeys.ForceOffline));
        Assert.Equal("env-sku", s.Get(SettingKeys.RemoteConfigSku));
        // Shows that a variable's text is converted to the setting's type and that the "N6" in its
        // name leads to the simulation of "6".
        Assert.Equal(0.25f, s.Get(SettingKeys.AdSimulationOf("6").FillRate));
        Assert.Equal("127.0.0.1", s.Get(SettingKeys.RoomServiceHost)); // an empty variable is unset
        // SourceOf names the layer that supplied the value; a key set by several layers reports
        // the winner alone.
        Assert.Equal(Settings.Source.DataFile, s.SourceOf(SettingKeys.GameServerUrl));
        Assert.Equal(Settings.Source.UserFile, s.SourceOf(SettingKeys.RoomServicePort));
        Assert.Equal(Settings.Source.Environment, s.SourceOf(SettingKeys.RemoteConfigSku));
        Assert.Equal(Settings.Source.Default, s.SourceOf(SettingKeys.MatchServicePort));
    }

    [Fact]
    public void Invalid_values_and_files_are_skipped_keeping_the_layer_below()
    {
        using var data = new TempFolder();
        using var user = new TempFolder();
        File.WriteAllText(data.File("settings.json"), """{ "roomService.port": 1000, "ads.n2.loadDelaySeconds": 3 }""");
        // Holds a text that is no number, an unknown key and a text that is no switch value. They
        // are skipped one by one, so the port falls back to the data file's 1000.
        File.WriteAllText(user.File("settings.json"), """{ "roomService.port": "abc", "no.such.key": 1, "network.forceOffline": "maybe" }""");
        // "soon" is no number, so the 3 from the data file stays, while "yes" is accepted as true.
        var env = new Dictionary<string, string?> { ["ZIMO_ADS_N2_LOAD_DELAY_SECONDS"] = "soon", ["ZIMO_NETWORK_FORCE_OFFLINE"] = "yes" };

        var s = Settings.Load(data.Path, user.Path, env);
        Assert.Equal(1000, s.Get(SettingKeys.RoomServicePort));
        Assert.Equal(3f, s.Get(SettingKeys.AdSimulationOf("2").LoadDelaySeconds));
        Assert.True(s.Get(SettingKeys.ForceOffline));

        // Cut off in the middle, so the file is dropped as a whole: even its readable port 2000 is
        // not used and 1000 remains.
        File.WriteAllText(user.File("settings.json"), """{ "roomService.port": 2000, """);
        Assert.Equal(1000, Settings.Load(data.Path, user.Path, NoEnvironment).Get(SettingKeys.RoomServicePort));
    }

    [Fact]
    public void Secret_values_are_masked_in_the_listing_and_the_log()
    {
        using var user = new TempFolder();
        // The app id is written as a number, yet it must come back as the text "73915284".
        File.WriteAllText(user.File("settings.json"), """{ "webApi.checkHead": "hd9x7q", "roomService.appId": 73915284 }""");
        var env = new Dictionary<string, string?> { ["ZIMO_BASE_DATA_PASSWORD"] = "pw5555", ["ZIMO_ADS_N7_SDK_KEY"] = "sdk-key-value" };
        // Entries logged before the load are left out of the search below.
        var logStart = Debug.Entries.Count;

        // A null data folder means there is no such layer.
        var s = Settings.Load(null, user.Path, env);
        var listing = s.ToString();

        Assert.Equal("hd9x7q", s.Get(SettingKeys.WebApiCheckHead).Reveal());
        Assert.Equal("73915284", s.Get(SettingKeys.RoomServiceAppId).Reveal());
        Assert.Equal("pw5555", s.Get(SettingKeys.BaseDataPassword).Reveal());
        // Runs over every secret setting, including those left at their defaults, so a newly added
        // secret is covered without changing the test.
        foreach (var setting in SettingKeys.All.Where(k => k.IsSecret))
        {
            Assert.Contains($"{setting.Name} = {Secret.Mask}", listing);
            var value = ((Secret)(object)GetBoxed(s, setting)).Reveal();
            Assert.DoesNotContain(value, listing);
            Assert.DoesNotContain(Debug.Entries.Skip(logStart), e => e.Message.Contains(value));
        }
        // Formatting a secret into a string gives the mask; the value comes out only through
        // Reveal.
        Assert.Equal(Secret.Mask, $"{s.Get(SettingKeys.WebApiCheckTail)}");
        Assert.Contains("gameServer.url = \"http://127.0.0.1:29740/\"", listing);
    }

    /// <summary>
    /// Get is generic, but the type of a setting taken from the list is known only at run time, so
    /// the call is built by reflection and the result comes back boxed.
    /// </summary>
    private static object GetBoxed(Settings s, Setting setting) =>
        typeof(Settings).GetMethod(nameof(Settings.Get))!.MakeGenericMethod(setting.ValueType).Invoke(s, new object[] { setting })!;

    [Theory]
    [InlineData("gameServer.url", "ZIMO_GAME_SERVER_URL")]
    [InlineData("ads.n6.appId", "ZIMO_ADS_N6_APP_ID")]
    [InlineData("network.forceOffline", "ZIMO_NETWORK_FORCE_OFFLINE")]
    public void Environment_names_are_upper_snake_case(string name, string expected) =>
        Assert.Equal(expected, Setting.ToEnvironmentName(name));

    [Fact]
    public void Environment_names_are_distinct_and_clear_of_the_folder_variables()
    {
        var names = SettingKeys.All.Select(s => s.EnvironmentName).ToList();
        // With two settings sharing a name, one variable would change both.
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.DoesNotContain("ZIMO_DATA_DIR", names);
        Assert.DoesNotContain("ZIMO_PROFILE", names);
    }

    [Fact]
    public void The_shipped_defaults_file_lists_every_setting_with_its_built_in_default()
    {
        // Climbs from the test's output folder to the one holding Zimo.sln. At the root
        // GetDirectoryName returns null, which ends the search with an exception.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Zimo.sln"))) dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("no repository root");
        var dataFolder = Path.Combine(dir, "data");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, "settings.json")));

        // Compares sequences, so the file must also keep the order of SettingKeys.All.
        Assert.Equal(SettingKeys.All.Select(s => s.Name), doc.RootElement.EnumerateObject().Select(p => p.Name));
        var loaded = Settings.Load(dataFolder, null, NoEnvironment);
        var defaults = Settings.Defaults();
        foreach (var setting in SettingKeys.All)
        {
            // A value equal to the default still counts as coming from the file, which proves that
            // the entry was read and not skipped as invalid.
            Assert.Equal(Settings.Source.DataFile, loaded.SourceOf(setting));
            Assert.Equal(GetBoxed(defaults, setting), GetBoxed(loaded, setting));
        }
        // Only lengths are compared, so a failure prints numbers and not the values.
        Assert.Equal(6, loaded.Get(SettingKeys.WebApiCheckHead).Reveal().Length);
        Assert.Equal(10, loaded.Get(SettingKeys.WebApiCheckTail).Reveal().Length);
        Assert.Equal(6, loaded.Get(SettingKeys.BaseDataPassword).Reveal().Length);
    }
}
