/*
 * Works the phone overlay through its buttons and checks which panel is showing, what the dialer
 * holds and which tune is active. Every test starts the full test ground and opens the phone
 * first, because the apps are reached from its home screen. One panel replaces another, so the
 * tests check that the old one is gone as well as that the new one is there. Where a test needs a
 * step without pressing a button, it calls the phone component directly.
 */
using Game;
using Game.Tests.Bicycle;

namespace Game.Tests.Controls;

/// <summary>The phone overlay of the riding screen, used through its buttons.</summary>
[Collection(RideCollection.Name)]
public class MobileHandlingTests
{
    /// <summary>
    /// Returns whether the interface accepted the click, then runs a frame so that panel changes
    /// are in place before the caller looks.
    /// </summary>
    private static bool Click(RideRig rig, string name)
    {
        bool ok = UiSystem.Install(rig.Runtime).Click(name);
        rig.Frames();
        return ok;
    }

    /// <summary>
    /// The lookup by name finds active objects, so a closed panel counts as not shown. To read the
    /// state of a closed object, the tests go through the phone's own fields instead.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) is not null;

    private static MobileHandling Phone => EngineObject.FindObjectOfType<MobileHandling>()!;

    [Fact]
    public void OpeningShowsTheHomeScreenAndClosingPutsThePhoneAway()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Frames(2);
        Assert.False(Shown("Mobile_Pannel"));
        Assert.True(Click(rig, "OpenMobile_Pannel"));

        Assert.True(Shown("Mobile_Pannel") && Shown("MainMobile_Pannel"));
        Assert.True(Phone.CloseMobile_Btn1!.ActiveSelf && Phone.CloseMobile_Btn2!.ActiveSelf);
        Assert.False(Phone.OpenMobile_Btn!.ActiveSelf);
        // Opening the phone must leave every app closed, with the home screen alone in view.
        foreach (var app in new[] { "PaintMobile_Pannel", "CarGarageMobile_Pannel", "ContactMobile_Pannel", "WeatherMobile_Pannel",
                     "MusicMobile_Pannel", "PhoneMobile_Pannel", "GalleryMobile_Pannel" })
            Assert.False(Shown(app), app);

        Assert.True(Click(rig, "CloseMobile_Pannel"));
        Assert.False(Phone.Mobile_Pannel!.ActiveSelf);
        Assert.True(Phone.OpenMobile_Btn.ActiveSelf);
        Assert.False(Phone.CloseMobile_Btn1.ActiveSelf || Phone.CloseMobile_Btn2.ActiveSelf);
    }

    [Theory]
    [InlineData("OpenCarPaintMode", "PaintMobile_Pannel")]
    [InlineData("OpenMusicMode", "MusicMobile_Pannel")]
    [InlineData("OpenWeatherMode", "WeatherMobile_Pannel")]
    [InlineData("OpenGalleryMode", "GalleryMobile_Pannel")]
    [InlineData("OpenContactMode", "ContactMobile_Pannel")]
    [InlineData("OpenCallDialer", "PhoneMobile_Pannel")]
    public void EachAppReplacesTheHomeScreenAndHomeComesBack(string button, string panel)
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Frames(2);
        Click(rig, "OpenMobile_Pannel");
        Assert.True(Click(rig, button));
        Assert.True(Shown(panel));
        Assert.False(Shown("MainMobile_Pannel"));
        // Goes home by a direct call, then runs a frame by hand because the click helper is not
        // used.
        Phone.BackToMain();
        rig.Frames();
        Assert.False(Shown(panel));
        Assert.True(Shown("MainMobile_Pannel"));
    }

    [Fact]
    public void TheDialerHoldsFifteenDigitsAndDeletesFromTheEnd()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Frames(2);
        Click(rig, "OpenMobile_Pannel");
        Click(rig, "OpenCallDialer");
        // Sixteen presses send 0 to 9 and then 0 to 5. The last 5 finds fifteen characters already
        // there and is dropped, though the click itself still succeeds.
        for (int i = 0; i < 16; i++) Assert.True(Click(rig, "EnterDialer:" + (i % 10)));
        Assert.Equal("012345678901234", Phone.DialedNumber);

        Click(rig, "BackDialer");
        Assert.Equal("01234567890123", Phone.DialedNumber);
        // The deletion left fourteen characters, so there is room for one more, and # is taken
        // like a digit.
        Click(rig, "EnterDialer:#");
        Assert.Equal("01234567890123#", Phone.DialedNumber);

        Phone.BackToMain();
        Click(rig, "OpenCallDialer"); // a new call starts empty
        Assert.Equal("", Phone.DialedNumber);
        // Deleting from an empty number leaves it empty.
        Click(rig, "BackDialer");
        Assert.Equal("", Phone.DialedNumber);
    }

    [Fact]
    public void ContactsReplaceTheDialer()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Frames(2);
        Click(rig, "OpenMobile_Pannel");
        Click(rig, "OpenCallDialer");
        // Called while the dialer is open, without going home first, so the dialer has to be
        // closed by the contacts themselves.
        Phone.OpenContactMode();
        Assert.False(Phone.PhoneMobile_Pannel!.ActiveSelf);
        Assert.True(Phone.ContactMobile_Pannel!.ActiveSelf);
    }

    [Fact]
    public void OneTunePlaysAtATimeAndAnUnknownTuneChangesNothing()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Frames(2);
        Click(rig, "OpenMobile_Pannel");
        Click(rig, "OpenMusicMode");
        Assert.True(Click(rig, "ChangeMusic:1"));
        // Copied into an array, so the later comparison is with the state at this moment and not
        // with a query run again.
        var playing = Phone.Music_Obj.Select(m => m!.ActiveSelf).ToArray();
        Assert.Equal(new[] { false, true, false }, playing);
        Assert.True(Phone.Music_Obj[1]!.GetComponent<AudioSource>()!.IsPlaying);

        // Tunes are numbered from 0 and there are three, so 3 is just past the end and -1 just
        // before the start. Both calls must leave tune 1 active.
        Phone.ChangeMusic(3);
        Phone.ChangeMusic(-1);
        Assert.Equal(playing, Phone.Music_Obj.Select(m => m!.ActiveSelf));
        // A valid number switches the tune, and the previous one goes off in the same step.
        Click(rig, "ChangeMusic:2");
        Assert.Equal(new[] { false, false, true }, Phone.Music_Obj.Select(m => m!.ActiveSelf));
    }
}
