using Kolvane.Game.Data;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Services;

/// <summary>A started game whose facade talks to in-memory services, and the moves a player makes on the platform's screens.</summary>
public sealed class ServicesKit : IDisposable
{
    public ServicesKit(IPreferenceStore? prefs = null, InMemoryGameServices? services = null)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        Game = new TestGame(prefs: Prefs);
        Services = services ?? new InMemoryGameServices();
        NativeManager.Instance!.Configure(Services);
        Vars.loadVars();
        Game.Frames(1);
    }

    public TestGame Game { get; }
    public IPreferenceStore Prefs { get; }
    public InMemoryGameServices Services { get; }
    public NativeManager Nm => NativeManager.Instance!;
    public App App => Game.App;

    public bool Visible(string panel) => App.AllNodes().Any(n => n.IsPanel && n.Name == panel && n.ActiveInHierarchy && !n.IsDestroyed);

    public void Click(string area)
    {
        var t = App.FindTouchArea(area) ?? throw new Xunit.Sdk.XunitException($"no live touch area {area}");
        t.Press();
        t.Release();
        t.Click();
    }

    /// <summary>Types a name into the open sign-in dialog and confirms it.</summary>
    public void TypeNameAndConfirm(string name)
    {
        var field = (TextField)(App.FindTouchArea("nameField") ?? throw new Xunit.Sdk.XunitException("no sign-in dialog"));
        field.Text = name;
        Click("signInOkBtn");
        Game.Frames(3);
    }

    /// <summary>A first sign-in on this device through the dialog.</summary>
    public void SignInAs(string name)
    {
        Nm.login();
        Game.Frames(2);
        TypeNameAndConfirm(name);
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>Records the saving indicator calls the title hears.</summary>
public sealed class TitleProbe : Behaviour, Kolvane.Game.Services.ISavingIndicator
{
    public List<string> Heard { get; } = new();
    public void showSaving() => Heard.Add("showSaving");
    public void hideSaving() => Heard.Add("hideSaving");
}
