using Kolvane.Game.Data;
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Services;

/// <summary>
/// The game-services facade: sign-in state, country code, leaderboard and achievement reports,
/// the platform screens and the cloud save. Until a client is connected it behaves as signed out:
/// reports are dropped and screens ask for sign-in instead.
/// </summary>
public sealed class NativeManager : Singleton<NativeManager>
{
    public string countryCode = "en";
    public bool isLogin;
    public bool isFirst;
    public int autoLogin;

    /// <summary>Country override for testing localised pictures ("kr", "jp"); empty for none.</summary>
    public static string CountryOverride { get; set; } = "";

    public void Init()
    {
        getCountryCode();
        autoLogin = App.Current.Prefs.GetInt("autoLogin");
        if (autoLogin == 1 && !isLogin) login();
    }

    public void getCountryCode()
    {
        var c = (CountryOverride.Length > 0 ? CountryOverride : App.Current.Locale).ToLowerInvariant();
        countryCode = c.Contains("kr") ? "kr" : c.Contains("jp") ? "jp" : "en";
        if (countryCode.Length < 2) countryCode = "en";
    }

    public void login() => Log.Info("login");

    public void logedIn()
    {
        autoLogin = 1;
        App.Current.Prefs.SetInt("autoLogin", 1);
        isLogin = true;
    }

    public void logedOut()
    {
        autoLogin = 0;
        App.Current.Prefs.SetInt("autoLogin", 0);
        isLogin = false;
    }

    public bool isConnected() => isLogin;

    public void sendStage(int starCount) { if (!isConnected()) return; }
    public void sendArcade(int point) { if (!isConnected()) return; }
    public void sendClassic(int score) { if (!isConnected()) return; }
    public void sendMulti(int score) { if (!isConnected()) return; }
    public void achivementComplete(int idx) { if (!isConnected()) return; }

    public void openLeaderBoard(int num) { if (!isConnected()) { login(); } }
    public void openAchivement() { if (!isConnected()) { login(); } }
    public void openMulti() { if (!isConnected()) { login(); return; } App.Current.LoadScene("MULTI"); }
    public void gameSave() { if (!isConnected()) { login(); } }
    public void gameLoad() { if (!isConnected()) { login(); } }
}
