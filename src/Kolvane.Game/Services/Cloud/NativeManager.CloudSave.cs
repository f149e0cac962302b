using Kolvane.Game.Data;
using Kolvane.Game.Platform;
using Kolvane.Game.Services.Net;
using Kolvane.Game.Services.Screens;

namespace Kolvane.Game.Services;

/// <summary>
/// The cloud save: settings and progress copied to the one saved game "SAVE_GAME" and restored
/// from it. Each save or load is a chain of platform callbacks; any unsuccessful step ends it
/// quietly (logged). The title hears "showSaving" when a save starts and "hideSaving" once written.
/// </summary>
public sealed partial class NativeManager
{
    public const string SaveGameName = "SAVE_GAME";
    public const string SelectTitle = "CONTINUE GAME?";

    /// <summary>The largest cover the server takes; a bigger capture is halved until it fits.</summary>
    public const int MaxCoverBytes = 800 * 1024;

    // ---- save --------------------------------------------------------------------------------

    public void gameSave()
    {
        if (!isConnected())
        {
            login();
            return;
        }
        services!.OpenSavedGame(SaveGameName, OnSavedGameOpened);
        foreach (var title in ScreenHooks.Live<ISavingIndicator>()) title.showSaving();
    }

    public void OnSavedGameOpened(SavedGameRequestStatus status, SavedGameMetadata? game)
    {
        if (status != SavedGameRequestStatus.Success || game == null || services == null)
        {
            Log.Info("cloud save: the saved game could not be opened");
            return;
        }
        var cover = getScreenshot();
        var bytes = GetBytes();
        // The played time is never advanced: the stored one goes back unchanged, which the
        // "longest played time" rule lets replace the stored game.
        var commit = new SaveCommit(bytes, SaveGameName, cover, game.PlayedTimeMs);
        services.CommitSavedGame(game, commit, OnSavedGameWritten);
    }

    /// <summary>
    /// The cover: the band of the screen centred at three quarters of its height, as PNG. Null
    /// when there is no screen to read (headless) or the capture fails; the save goes on without.
    /// </summary>
    public byte[]? getScreenshot()
    {
        RgbImage? screen;
        try
        {
            screen = App.Current.Services.Capture?.Capture();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"cloud save: screen capture failed: {ex.Message}");
            return null;
        }
        if (screen == null) return null;
        var band = CloudSave.CutCoverBand(screen);
        if (band == null) return null;
        for (var tries = 0; tries < 4; tries++)
        {
            var png = Png.Encode(band);
            if (png.Length <= MaxCoverBytes) return png;
            // A busy screen can encode larger than the server takes; a smaller cover beats losing the save.
            band = CloudSave.Halve(band);
        }
        Log.Info("cloud save: the cover stays too large; saving without one");
        return null;
    }

    /// <summary>The content text of the current settings and progress as its stored bytes (also logged).</summary>
    public byte[] GetBytes()
    {
        var text = CloudSave.ContentText(App.Current.Prefs);
        Log.Info("save:" + text);
        return CloudSave.ToBytes(text);
    }

    public void OnSavedGameWritten(SavedGameRequestStatus status, SavedGameMetadata? game)
    {
        if (status != SavedGameRequestStatus.Success)
        {
            Log.Info("cloud save: the saved game was not written");
            return;
        }
        Log.Info("on save complete!!");
        App.Current.Toasts.Show("SAVE COMPLETE");
        foreach (var title in ScreenHooks.Live<ISavingIndicator>()) title.hideSaving();
    }

    // ---- load --------------------------------------------------------------------------------

    public void gameLoad()
    {
        if (!isConnected())
        {
            login();
            return;
        }
        PlatformUi.ShowSavedGames(services!, SelectTitle, maxDisplayed: 1, allowCreate: false, allowDelete: false, OnSavedGameSelected);
    }

    public void OnSavedGameSelected(SelectUIStatus status, SavedGameMetadata? game)
    {
        if (status != SelectUIStatus.SavedGameSelected || game == null || services == null)
        {
            Log.Info($"cloud load: nothing chosen ({status})");
            return;
        }
        services.OpenSavedGame(game.Name, OnLoadGameOpened);
    }

    public void OnLoadGameOpened(SavedGameRequestStatus status, SavedGameMetadata? game)
    {
        if (status != SavedGameRequestStatus.Success || game == null || services == null)
        {
            Log.Info("cloud load: the saved game could not be opened");
            return;
        }
        Log.Info("cloud load: " + game.Name);
        services.ReadSavedGame(game, OnSavedGameDataRead);
    }

    public void OnSavedGameDataRead(SavedGameRequestStatus status, byte[]? data)
    {
        if (status != SavedGameRequestStatus.Success || data == null)
        {
            Log.Info("cloud load: the saved game could not be read");
            return;
        }
        var text = GetString(data);
        // Checked before the toast: a text that would not apply is refused whole and quietly.
        if (CloudSave.Parse(text, out var problem) == null)
        {
            Log.Error($"cloud load: the saved game is refused ({problem}); nothing changed");
            return;
        }
        loadData = text;
        App.Current.Toasts.Show("LOAD COMPLETE");
        setLoadData();
    }

    public string GetString(byte[] bytes) => CloudSave.FromBytes(bytes);

    /// <summary>
    /// Applies <see cref="loadData"/>: every member replaces the local value outright (stars and the
    /// interstitial counter are not touched), the store is read again and the title restarts.
    /// A text that does not check out applies nothing.
    /// </summary>
    public void setLoadData()
    {
        Log.Info("loadData:" + loadData);
        var content = CloudSave.Parse(loadData, out var problem);
        if (content == null)
        {
            Log.Error($"cloud load: refused ({problem}); nothing changed");
            return;
        }
        var prefs = App.Current.Prefs;
        foreach (var key in CloudSave.LeadingKeys) Apply(prefs, key, content.Ints[key]);
        prefs.SetString(CloudSave.ProgressKey, content.ClearLevel);
        foreach (var key in CloudSave.TrailingKeys) Apply(prefs, key, content.Ints[key]);
        Vars.loadVars();
        App.Current.LoadScene("TITLE");
    }

    private static void Apply(IPreferenceStore prefs, string key, int value)
    {
        switch (key)
        {
            case "bgm": Vars.bgm = value; break;
            case "snd": Vars.snd = value; break;
            case "controllType": Vars.controllType = value; break;
            case "hand": Vars.hand = value; break;
            case "arcadeBestScore": Vars.arcadeBestScore = value; break;
            case "classicBestScore": Vars.classicBestScore = value; break;
            case "multiWin": Vars.multiWin = value; break;
            case "multiLose": Vars.multiLose = value; break;
            case "multiPoint": Vars.multiPoint = value; break;
        }
        prefs.SetInt(key, value);
    }
}
