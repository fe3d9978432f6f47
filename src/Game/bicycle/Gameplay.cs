namespace Game;

/// <summary>
/// The player rig hub of a riding scene: picks the player's bicycle rig, its camera and its walking
/// rider when the scene is created, and gives mode managers one place to freeze, crash, hide or
/// re-frame the bicycle whichever kind it is. Every per-bicycle operation looks for the wheel-collider
/// bicycle first and falls back to the jointed one; a rig with neither is left alone.
/// </summary>
public sealed class Gameplay : Component
{
    public int BikeNum;
    public int SetBikeNum;
    public int OpenWordNum;
    /// <summary>Test switch: take the rig from <see cref="SetBikeNum"/> and overwrite "OpenWorldMode" with <see cref="OpenWordNum"/>.</summary>
    public bool Test;

    public static Gameplay? instance;

    public bool InBike;
    public IMinimapRenderer? mRenderer;

    /// <summary>One entry per bicycle in shop order: the rig, its follow camera, its walking rider.</summary>
    public GameObject?[] Bicycle_Game = Array.Empty<GameObject?>();
    public GameObject?[] Camera_Main = Array.Empty<GameObject?>();
    public GameObject?[] ThirdPerson_Biker = Array.Empty<GameObject?>();

    public GameObject? Bike_InGame;
    public GameObject? MainBiCycle_Camera;
    public GameObject? Main_ThirdPerson_Biker;
    public GameObject? Main_ThirdPersonCam;

    protected override void Awake()
    {
        instance = this;
        GameSetup.PlayerProbe = Probe;

        BikeNum = PlayerPrefs.GetInt("BicycleNum");
        if (Test)
        {
            BikeNum = SetBikeNum;
            PlayerPrefs.SetInt("OpenWorldMode", OpenWordNum);
        }

        if (PlayerPrefs.GetInt("OpenWorldMode") == 1)
        {
            if (BikeNum < 0 || BikeNum >= Bicycle_Game.Length)
            {
                // a hand-edited or stale store must not leave the scene without a bicycle
                Debug.LogWarning($"Gameplay: bicycle {BikeNum} is not in this scene; riding bicycle 0.");
                BikeNum = 0;
            }
            if (Bicycle_Game.Length == 0) return;
            // publish the choice first: the rig's camera and rider read it as they come alive
            Bike_InGame = Bicycle_Game[BikeNum];
            Main_ThirdPerson_Biker = At(ThirdPerson_Biker, BikeNum);
            MainBiCycle_Camera = At(Camera_Main, BikeNum);
            // the walking rider's camera lives in the rig
            Main_ThirdPersonCam ??= Bike_InGame?.GetComponentInChildren<ThirdPersonCamera>(includeInactive: true)?.GameObject;
            Bike_InGame?.SetActive(true);
            if (mRenderer is not null && Bike_InGame is not null)
                mRenderer.CameraToShow = Bike_InGame.GetComponent<Camera>();
        }
        else
        {
            Bike_InGame = At(Bicycle_Game, 0);
            MainBiCycle_Camera = At(Camera_Main, 0);
            if (ActivateFirstRig) Bike_InGame?.SetActive(true);
        }
    }

    /// <summary>
    /// For scenes that hold every rig inactive (the jointed rigs): outside the open world, switch the
    /// first rig on instead of leaving the scene without a bicycle.
    /// </summary>
    public bool ActivateFirstRig;

    /// <summary>The name of the active bicycle (its rig object's name), or null.</summary>
    public string? BikeName => Bike_InGame is { } b && !b.IsDestroyed ? b.Name : null;

    private static GameObject? At(GameObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    // ---- the two bicycle kinds -------------------------------------------------------------------

    private bicycle_code? WheelBike => Bike_InGame is { } b && !b.IsDestroyed ? b.GetComponent<bicycle_code>() : null;

    private IJointedBicycle? JointedBike => Bike_InGame is { } b && !b.IsDestroyed ? b.GetComponent<IJointedBicycle>() : null;

    /// <summary>The rider model riding the active bicycle, or null.</summary>
    public GameObject? RiderModel
    {
        get
        {
            if (WheelBike is { } w) return w.biker_logic_mecanim;
            return JointedBike?.biker_logic_mecanim;
        }
    }

    // ---- operations ------------------------------------------------------------------------------

    public void OnBikeEnter() => InBike = true;

    public void OnBikeExit() => InBike = false;

    public void OnRespawnPlayer() => RigLinks.CrashEffect?.RespwanPlayer();

    public void OnRespawnMainPlayer() => RigLinks.CrashEffect?.RespwanMainPlayer();

    public void SetThirdPersonCam()
    {
        var cam = Main_ThirdPersonCam?.GetComponent<IThirdPersonCamera>();
        if (cam is not null && Main_ThirdPerson_Biker is not null) cam.MainTarget = Main_ThirdPerson_Biker.Transform;
    }

    public void SetCrashBool(bool Flag)
    {
        if (WheelBike is { } w) w.crashed = Flag;
        else if (JointedBike is { } j) j.crashed = Flag;
    }

    public void SetEnableBool(bool Flag)
    {
        if (WheelBike is { } w) w.Enabled = Flag;
        else if (JointedBike is Component j) j.Enabled = Flag;
    }

    public void SetBiker(bool Flag) => RiderModel?.SetActive(Flag);

    public void SetBikerAnimator(bool Flag)
    {
        var animator = RiderModel?.GetComponent<Animator>();
        if (animator is not null) animator.Enabled = Flag;
    }

    public void SetCameraEnable(bool Flag)
    {
        var cam = MainBiCycle_Camera;
        if (cam is null || cam.IsDestroyed) return;
        if (cam.GetComponent<camSwitcher>() is { } follow) follow.Enabled = Flag;
        else if (cam.GetComponent<IJointedBicycleCamera>() is Component other) other.Enabled = Flag;
    }

    public void SetCameraDistance(int num)
    {
        var cam = MainBiCycle_Camera;
        if (cam is null || cam.IsDestroyed) return;
        if (cam.GetComponent<camSwitcher>() is { } follow) follow.dist = num;
    }

    // ---- state snapshot --------------------------------------------------------------------------

    /// <summary>Pose and speed of the active bicycle for the app's state snapshot.</summary>
    public static PlayerProbe? Probe()
    {
        var hub = instance;
        if (hub is null || !RigLinks.InRunningScene(hub)) return null;
        var bike = hub.Bike_InGame;
        if (bike is null || bike.IsDestroyed) return null;
        float speed;
        if (hub.WheelBike is { } w) speed = w.bikeSpeed;
        else if (hub.JointedBike is { } j) speed = j.MySpeedCheck * 3.6f;
        else speed = bike.GetComponent<Rigidbody>() is { } rb ? rb.Velocity.Length() * 3.6f : 0f;
        // the jointed rigs are named after the shop's bicycles
        string? name = hub.WheelBike is null && hub.JointedBike is not null ? bike.Name : null;
        return new PlayerProbe(bike.Transform.Position, bike.Transform.EulerAngles, speed, name);
    }
}
