using System.Collections;

namespace Game;

/// <summary>
/// The showroom: a camera that glides between one position per bicycle, easing in by covering the
/// same share of the remaining way every frame. Uses the menu's buy, select and price elements.
/// </summary>
public sealed class CameraAnimMove : Component
{
    public Transform? cam;
    public Transform? MainCam;
    public Transform[] Pos = Array.Empty<Transform>();
    public GameObject[] cycles = Array.Empty<GameObject>();
    public float speed = 1f;
    public int positionIndex;
    public int playerindex;
    public int tempindex;
    public AudioSource? ButtonClick;

    protected override void OnEnable()
    {
        positionIndex = 0;
        StartCoroutine(ShowCamera());
    }

    protected override void OnDisable()
    {
        // the camera comes back 0.2 s after the next enable, not at once from where it was left
        cam?.GameObject.SetActive(false);
    }

    private IEnumerator ShowCamera()
    {
        yield return new WaitForSeconds(0.2f);
        cam?.GameObject.SetActive(true);
        if (Pos.Length > 0) MainCam = Pos[positionIndex];
    }

    protected override void Update()
    {
        if (Pos.Length == 0 || cam is null) return;
        var target = Pos[positionIndex];
        MainCam = target;
        float k = Math.Clamp(speed * Time.DeltaTime, 0f, 1f);
        cam.Position = Vector3.Lerp(cam.Position, target.Position, k);
        cam.Rotation = Quat.Slerp(cam.Rotation, target.Rotation, speed * Time.DeltaTime);
    }

    public void Next_Pos()
    {
        ClickSound();
        if (Pos.Length == 0) return;
        tempindex = positionIndex;
        positionIndex++;
        if (positionIndex >= Pos.Length) positionIndex = 0;
        Browse();
    }

    public void Prev_Pos()
    {
        ClickSound();
        if (Pos.Length == 0) return;
        tempindex = positionIndex;
        positionIndex--;
        if (positionIndex < 0) positionIndex = Pos.Length - 1;
        Browse();
    }

    public void buy_bike()
    {
        ButtonClick?.PlayOneShot(ButtonClick.Clip);
        MainMenuManager.instance?.BuyBicycle(positionIndex, clicks: 1);
    }

    private void Browse()
    {
        PlayerPrefs.SetInt(PrefKeys.ShopSelection, positionIndex);
        ShowBicycle();
    }

    /// <summary>Puts the menu's buy, select and price elements in the state of the bicycle in view.</summary>
    public void ShowBicycle()
    {
        var menu = MainMenuManager.instance;
        if (menu is null) return;
        menu.ShowBikeName(positionIndex);
        bool owned = PlayerPrefs.GetInt(PrefKeys.BikeOwned(positionIndex)) == 1;
        menu.SelectBtn?.SetActive(owned);
        menu.BuyBtn?.SetActive(!owned);
        menu.PriceImageBtn?.SetActive(!owned);
        if (!owned && menu.price_of_bike is not null && positionIndex < menu.price.Length)
            menu.price_of_bike.Value = menu.price[positionIndex].ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void ClickSound() => ButtonClick?.PlayOneShot(ButtonClick.Clip);
}
