/*
 * Starts the real game, clicks through its settings screen and judges the outcome by the text read
 * back from screen regions. Both tests go through OpenSettings, which leads from the main menu to
 * the settings. Each hands its games the same temporary data folder, so whatever one run stores
 * there is what the next run, or a direct look through SqlitePreferences, finds.
 */
using Ringbreak.Engine.Storage;
using Xunit.Abstractions;
using static Ringbreak.EndToEnd.Tests.RingPlay;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>The settings screen in the real window: what is set there is there at the next start; reset asks first.</summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The numbers run left, top, right, bottom: FpsSwitch spans 790 to 1010 and 1125 to 1235,
    /// which puts its centre at the clicked point (900, 1180).
    /// </summary>
    private static readonly Region Title = new(240, 150, 840, 310);
    private static readonly Region FrameMeter = new(0, 0, 280, 76);
    /// <summary>The frame-rate row's switch, and its centre.</summary>
    private static readonly Region FpsSwitch = new(790, 1125, 1010, 1235);
    private const float FpsSwitchY = 1180;
    private static readonly Region MenuLevel = new(240, 1180, 840, 1275);
    private static readonly Region CoinAmount = new(700, 62, 1000, 158);
    private static readonly Region Question = new(60, 800, 1020, 920);

    /// <summary>
    /// xUnit builds a new instance for each test, so the two tests never see each other's stored
    /// settings.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("ringbreak-e2e-settings-").FullName;

    /// <summary>
    /// Needs the game at its main menu, or still starting: it waits for PLAY first, as a click on
    /// the cog before then would be lost.
    /// </summary>
    private static void OpenSettings(GameWindow game)
    {
        var menu = game.WaitForText("menu", StartLimit, PlayButton, "PLAY");
        Assert.True(menu.Found is not null, $"The main menu did not show ({menu.Shot.Path}).");
        game.ClickReference(90, 130);
        var settings = game.WaitForText("settings", ScreenLimit, Title, "SETTINGS");
        Assert.True(settings.Found is not null, $"The cog did not open the settings in {settings.Shot.Path} (read '{settings.Text}').");
    }

    [Fact]
    public void A_setting_changed_there_is_kept_when_the_game_is_closed_and_started_again()
    {
        var name = nameof(A_setting_changed_there_is_kept_when_the_game_is_closed_and_started_again);
        using (var game = new GameWindow(name, seed: 1, dataFolder: _data))
        {
            OpenSettings(game);
            // OFF has to be seen before the click, since the same click on a switch already on
            // would turn the meter off.
            var off = game.WaitForText("switch-off", ScreenLimit, FpsSwitch, "OFF");
            Assert.True(off.Found is not null, $"The frame-rate switch did not read OFF in {off.Shot.Path} (read '{off.Text}').");
            game.ClickReference(900, FpsSwitchY);
            var meter = game.WaitForText("meter-on", ScreenLimit, FrameMeter, "fps");
            Assert.True(meter.Found is not null, $"The switch did not show the frame meter in {meter.Shot.Path} (read '{meter.Text}').");
            Assert.Equal(0, game.EndWith("TERM"));
        }
        // The first game has ended by now, so only the data folder can carry the setting over. The
        // meter is checked before the settings are opened, which shows that the stored value is
        // applied at the start.
        using (var game = new GameWindow(Path.Combine(name, "again"), seed: 1, dataFolder: _data))
        {
            var meter = game.WaitForText("meter", StartLimit, FrameMeter, "fps");
            Assert.True(meter.Found is not null, $"After a restart the frame meter was not on in {meter.Shot.Path} (read '{meter.Text}').");
            OpenSettings(game);
            var on = game.WaitForText("switch-on", ScreenLimit, FpsSwitch, "ON");
            Assert.True(on.Found is not null, $"The frame-rate switch did not read ON after the restart in {on.Shot.Path} (read '{on.Text}').");
        }
    }

    [Fact]
    public void Reset_progress_asks_first_then_starts_again_from_level_1_with_the_coins_kept()
    {
        // Stored and closed before the game starts, so that it loads these values.
        using (var store = new SqlitePreferences(Path.Combine(_data, SqlitePreferences.FileName)))
        {
            store.SetInt("LEVEL", 9);
            store.SetInt("COINS", 300);
        }
        using var game = new GameWindow(nameof(Reset_progress_asks_first_then_starts_again_from_level_1_with_the_coins_kept), seed: 1, dataFolder: _data);
        // Seeing level 9 proves the stored progress was loaded; otherwise the later LEVEL 1 could
        // be just a fresh start.
        var level = game.WaitForText("level-9", StartLimit, MenuLevel, "LEVEL 9");
        Assert.True(level.Found is not null, $"The menu did not show level 9 in {level.Shot.Path} (read '{level.Text}').");
        OpenSettings(game);
        game.ClickReference(540, 1460);
        var asked = game.WaitForText("asked", ScreenLimit, Question, "RESET PROGRESS?");
        Assert.True(asked.Found is not null, $"RESET PROGRESS did not ask first in {asked.Shot.Path} (read '{asked.Text}').");
        // The question alone must leave the stored level untouched.
        Assert.Equal(9, StoredLevel());

        game.ClickReference(540, 1220);
        var reset = game.WaitForText("level-1", ScreenLimit, MenuLevel, "LEVEL 1");
        Assert.True(reset.Found is not null, $"After RESET the menu did not show level 1 in {reset.Shot.Path} (read '{reset.Text}').");
        var coins = game.WaitForText("coins", ScreenLimit, CoinAmount, "300");
        Assert.True(coins.Found is not null, $"The coins were not kept in {coins.Shot.Path} (read '{coins.Text}').");
        Assert.Equal(1, StoredLevel());
        output.WriteLine($"asked in {asked.Shot.Path}, reset in {reset.Shot.Path}");
    }

    /// <summary>
    /// Opens the store anew for each look, while the game is still running. A missing LEVEL reads
    /// as 1, the same as a stored 1.
    /// </summary>
    private int StoredLevel()
    {
        using var store = new SqlitePreferences(Path.Combine(_data, SqlitePreferences.FileName));
        return store.GetInt("LEVEL", 1);
    }

    public void Dispose()
    {
        // A folder that can't be deleted because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }
}
