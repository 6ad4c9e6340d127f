/*
 * Runs the game three times over one temporary data folder: the first run earns and saves coins,
 * the second starts with a directory standing where the previous-settings file belongs, and the
 * third starts with that directory gone. Every start must open the same saved progress instead of
 * setting the database aside. The folder carries the state from run to run, so each AppFixture is
 * disposed before the next one opens it.
 */
using Microsoft.Data.Sqlite;
using Zimo.Core;
using Zimo.Platform.Services;

namespace Zimo.Game.Tests.Core;

/// <summary>Settings that read but cannot be written are used as read, so the saved progress still opens.</summary>
public sealed class UnkeptSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zimo-unkept-").FullName;

    public void Dispose()
    {
        // Pooled SQLite connections can hold the database file open after a run ends, and on
        // Windows an open file makes the folder delete fail.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private string PrefsFile => Path.Combine(_folder, PrefsStore.StoreFileName);

    [Fact]
    public void A_folder_in_place_of_the_previous_settings_keeps_the_password_and_the_progress_across_restarts()
    {
        int coins;
        using (var app = new AppFixture(_folder))
        {
            app.RunToTitle();
            app.Data.AddCoin(950);
            app.Data.SavePlayerData();
            app.Step();
            coins = app.Data.playerData.coins;
        }
        // A directory under this name blocks writing a file there, while the main settings file
        // stays readable.
        var previous = PrefsFile + PrefsStore.PreviousSuffix;
        File.Delete(previous);
        Directory.CreateDirectory(previous);

        using (var app = new AppFixture(_folder))
        {
            app.RunToTitle();
            Assert.Null(app.Data.SetAsideDatabasePath);
            Assert.Equal(coins, app.Data.playerData.coins);
            app.Step(5);
            Assert.Contains("changes to them will not be kept", Assert.Single(app.Popups.Shown).Message);
            app.Data.AddCoin(5);
            app.Data.SavePlayerData();
        }
        Directory.Delete(previous);

        using (var app = new AppFixture(_folder))
        {
            app.RunToTitle();
            Assert.Null(app.Data.SetAsideDatabasePath);
            // The five coins were saved while the settings could not be, so finding them here
            // shows that the second run wrote to a database the third can still open.
            Assert.Equal(coins + 5, app.Data.playerData.coins);
            Assert.Empty(Directory.GetFiles(_folder, "pdata.damaged-*"));
        }
    }
}
