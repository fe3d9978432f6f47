namespace Game;

/// <summary>
/// The in-game phone overlay of the riding screen: a home screen with app panels, a dialer that
/// holds up to 15 digits and a music choice. While the phone is open the ride holds still (time stops)
/// and it goes on where it was when the phone is put away.
/// </summary>
public sealed class MobileHandling : Component
{
    /// <summary>The dialed number never grows past this many characters.</summary>
    public const int MaxDialedDigits = 15;

    public GameObject? Mobile_Pannel;
    public GameObject? MainMobile_Pannel;
    public GameObject? PaintMobile_Pannel;
    public GameObject? CarGarageMobile_Pannel;
    public GameObject? ContactMobile_Pannel;
    public GameObject? WeatherMobile_Pannel;
    public GameObject? MusicMobile_Pannel;
    public GameObject? PhoneMobile_Pannel;
    public GameObject? GalleryMobile_Pannel;
    public GameObject? OpenMobile_Btn;
    public GameObject? CloseMobile_Btn1;
    public GameObject? CloseMobile_Btn2;
    /// <summary>Shows the dialed number.</summary>
    public Text? Input_Field;
    public GameObject?[] Music_Obj = Array.Empty<GameObject?>();

    private static void Show(GameObject? o, bool on) => o?.SetActive(on);

    /// <summary>The number on the dialer ("" without a field).</summary>
    public string DialedNumber => Input_Field?.Value ?? "";

    private float? heldTimeScale;

    /// <summary>True while the open phone holds the ride.</summary>
    public bool HoldsRide => heldTimeScale is not null;

    public void OpenMobile_Pannel()
    {
        if (heldTimeScale is null)
        {
            heldTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        Show(Mobile_Pannel, true);
        Show(CloseMobile_Btn1, true);
        Show(CloseMobile_Btn2, true);
        Show(OpenMobile_Btn, false);
        BackToMain();
    }

    public void BackToMain()
    {
        Show(MainMobile_Pannel, true);
        Show(PaintMobile_Pannel, false);
        Show(CarGarageMobile_Pannel, false);
        Show(ContactMobile_Pannel, false);
        Show(WeatherMobile_Pannel, false);
        Show(MusicMobile_Pannel, false);
        Show(PhoneMobile_Pannel, false);
        Show(GalleryMobile_Pannel, false);
    }

    public void CloseMobile_Pannel()
    {
        ReleaseRide();
        Show(Mobile_Pannel, false);
        Show(CloseMobile_Btn1, false);
        Show(CloseMobile_Btn2, false);
        Show(OpenMobile_Btn, true);
    }

    // the ride goes on unless something else stopped time meanwhile (a pause panel keeps it stopped)
    private void ReleaseRide()
    {
        if (heldTimeScale is not { } scale) return;
        heldTimeScale = null;
        if (Time.TimeScale == 0f) Time.TimeScale = scale;
    }

    protected override void OnDestroy() => ReleaseRide();

    public void OpenCarPaintMode() => OpenApp(PaintMobile_Pannel);
    public void OpenMusicMode() => OpenApp(MusicMobile_Pannel);
    public void OpenWeatherMode() => OpenApp(WeatherMobile_Pannel);
    public void OpenGalleryMode() => OpenApp(GalleryMobile_Pannel);

    private void OpenApp(GameObject? panel)
    {
        Show(MainMobile_Pannel, false);
        Show(panel, true);
    }

    public void OpenContactMode()
    {
        Show(MainMobile_Pannel, false);
        Show(PhoneMobile_Pannel, false);
        Show(ContactMobile_Pannel, true);
    }

    public void OpenCallDialer()
    {
        Show(MainMobile_Pannel, false);
        Show(PhoneMobile_Pannel, true);
        if (Input_Field is not null) Input_Field.Value = "";
    }

    /// <summary>Adds a digit while the number has at most 14 characters.</summary>
    public void EnterDialer(string chr)
    {
        if (Input_Field is null || chr is null) return;
        if (Input_Field.Value.Length <= MaxDialedDigits - 1) Input_Field.Value += chr;
    }

    public void BackDialer()
    {
        if (Input_Field is null || Input_Field.Value.Length == 0) return;
        Input_Field.Value = Input_Field.Value[..^1];
    }

    /// <summary>Plays music object <paramref name="num"/> alone; an index outside the list changes nothing.</summary>
    public void ChangeMusic(int num)
    {
        if (num < 0 || num >= Music_Obj.Length) return;
        foreach (var m in Music_Obj) m?.SetActive(false);
        Music_Obj[num]?.SetActive(true);
    }

    // buttons of the phone without an effect of their own
    public void OpenGameMode() { }
    public void OpenSettingMode() { }
    public void OpenCarGarageMode() { }
    public void OpenMapMode() { }
    public void OpenCameraMode() { }
    public void OpenMyCarMode() { }
    public void OpenTaskMode() { }
    public void ChangeBicyclePaint(int num) { }
    public void ChangeBicycle(int num) { }
    public void WatchVideo_UnlockBicycle(int num) { }
    public void OpenStore() { }
}
