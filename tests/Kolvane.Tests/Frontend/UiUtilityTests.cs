/*
 * Covers the helpers behind the screens: singleton lookup, delayed button clicks, the pressed look
 * of a button and pictures chosen by country. Each test builds the few nodes it needs in a test
 * game and advances it by frames or seconds where a helper works over time. Singletons are reached
 * through Instance, which creates an object on first use, adopts one already in the scene, and
 * returns null once the object has been destroyed.
 */
using System.Numerics;
using Kolvane.Game.Art;
using Kolvane.Game.Frontend;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Frontend;

public class UiUtilityTests
{
    /// <summary>
    /// Builds nothing, so a singleton found after a load can't have come from the scene.
    /// </summary>
    private sealed class EmptyScene : ISceneBuilder
    {
        public void Build(Scene scene) { }
    }

    /// <summary>
    /// Stands in for a screen controller and records which handlers ran, in order.
    /// </summary>
    private sealed class Buttons : Behaviour
    {
        public List<string> Ran { get; } = new();
        public void levelBtn() => Ran.Add("levelBtn");
        public void arcadeBtn() => Ran.Add("arcadeBtn");
    }

    [Fact]
    public void A_singleton_is_created_once_named_after_its_type_and_survives_scene_loads()
    {
        using var g = new TestGame();
        g.App.Scenes.Register("A", typeof(EmptyScene));
        g.App.Scenes.Register("B", typeof(EmptyScene));
        g.App.LoadSceneNow("A");
        // The first read creates the node. After the second load the same object must come back,
        // with no second component or node beside it.
        var first = BtnUtil.Instance;
        Assert.NotNull(first);
        Assert.Equal("BtnUtil", first!.Node.Name);
        g.App.LoadSceneNow("B");
        g.Frames(2);
        Assert.Same(first, BtnUtil.Instance);
        Assert.Single(g.App.FindAll<BtnUtil>());
        Assert.Single(g.App.AllNodes(), n => n.Name == "BtnUtil");
    }

    [Fact]
    public void No_service_is_handed_out_once_its_object_is_destroyed()
    {
        using var g = new TestGame();
        var audio = AudioManager.Instance!;
        audio.Node.Destroy();
        // A frame is run after Destroy before the lookup. Instance must then stay null and must
        // not quietly build a replacement.
        g.Frames(1);
        Assert.Null(AudioManager.Instance);
        Assert.DoesNotContain(g.App.AllNodes(), n => n.Name == "AudioManager");
    }

    [Fact]
    public void An_object_placed_in_a_scene_is_used_as_found()
    {
        using var g = new TestGame();
        g.App.Scenes.Register("A", typeof(EmptyScene));
        g.App.LoadSceneNow("A");
        var placed = g.App.ActiveScene!.Root.AddNode("placed").AddBehaviour<BtnUtil>();
        // The placed component is found although its node has another name, and no second one is
        // created in the persistent tree.
        Assert.Same(placed, BtnUtil.Instance);
        Assert.DoesNotContain(g.App.Persistent.Descendants(), n => n.Name == "BtnUtil");
    }

    [Fact]
    public void Btn_click_runs_the_handler_after_the_delay_and_a_second_click_replaces_the_first()
    {
        using var g = new TestGame();
        var target = g.App.Persistent.AddNode("TitleManager").AddBehaviour<Buttons>();
        BtnUtil.Instance!.BtnClick(target.levelBtn, target);
        g.Frames(2); // 1/60 s later, still inside the delay
        BtnUtil.Instance!.BtnClick(target.arcadeBtn, target);
        g.Frames(3); // 0.025 s after the second click
        // Five frames have passed since the first click, and it would have been due after four.
        // The empty list therefore shows that the second click cancelled it and restarted the
        // delay.
        Assert.Empty(target.Ran);
        g.Frames(1); // 0.0333 s: due
        Assert.Equal(new[] { "arcadeBtn" }, target.Ran);
        Assert.Null(BtnUtil.Instance!.c);
        g.Seconds(0.2);
        Assert.Equal(new[] { "arcadeBtn" }, target.Ran);

        // A screen left inside the delay: its controller is gone, so its handler does not run.
        BtnUtil.Instance!.BtnClick(target.levelBtn, target);
        target.Node.Destroy();
        g.Seconds(0.1);
        Assert.Equal(new[] { "arcadeBtn" }, target.Ran);
    }

    [Fact]
    public void Button_img_grows_while_its_touch_area_is_held()
    {
        using var g = new TestGame();
        var area = g.App.Persistent.Add(new TouchArea("l_btn", 100, 100));
        ButtonImg.AddTo(area);
        area.Press();
        // Only width and height grow by a tenth; the depth scale stays at 1.
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), area.LocalScale);
        area.Release();
        Assert.Equal(Vector3.One, area.LocalScale);
        area.SendMessage("ON"); // controllers show the pressed look without a touch
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), area.LocalScale);
        area.SendMessage("OFF");
        Assert.Equal(Vector3.One, area.LocalScale);
    }

    [Theory]
    [InlineData("jp", "imgLocalProbe_jp", 120, 40)]
    [InlineData("kr", "imgLocalProbe_kr", 130, 44)]
    [InlineData("en", "imgLocalProbe", 10, 10)] // left exactly as the scene set it
    public void Img_local_switches_to_the_local_picture_at_its_natural_size(string country, string shown, int w, int h)
    {
        ArtCatalog.AddForTests(new ArtEntry("imgLocalProbe", 100, 30, ArtKind.Caption, "LOGO"));
        ArtCatalog.AddForTests(new ArtEntry("imgLocalProbe_jp", 120, 40, ArtKind.Caption, "LOGO"));
        ArtCatalog.AddForTests(new ArtEntry("imgLocalProbe_kr", 130, 44, ArtKind.Caption, "LOGO"));
        using var g = new TestGame();
        NativeManager.CountryOverride = country;
        // The override must be set before this call, which reads the country that the picture
        // choice depends on.
        NativeManager.Instance!.getCountryCode();
        var sprite = g.App.Persistent.Add(new Sprite("logo", "imgLocalProbe", 10, 10));
        sprite.AddBehaviour<Img_local>();
        // The component swaps the picture while this frame runs, so nothing can be checked before
        // it. For "jp" the sprite goes from 10 by 10 to the entry's own 120 by 40.
        g.Frames(1);
        Assert.Equal(shown, sprite.SpriteName);
        Assert.Equal((w, h), ((int)sprite.Width, (int)sprite.Height));
        // No "_en" picture is registered for this probe, so the suffix checks below apply only to
        // the other two countries.
        if (country == "en") return;

        Localized.Apply(sprite, "imgLocalProbe_");
        Assert.Equal("imgLocalProbe_" + country, sprite.SpriteName);
        Assert.Equal("pause_" + country, Localized.Name("pause_"));
    }
}
