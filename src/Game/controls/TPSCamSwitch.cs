namespace Game;

/// <summary>
/// Points the jointed bicycle's follow camera at whoever the player is: the walking rider when he is
/// off the bicycle, the thrown rider's hips after a crash, else the rider on the bicycle.
/// </summary>
public sealed class TPSCamSwitch : Component
{
    public GameObject? cyclist;
    public GameObject? externalCharacter;
    public BicycleCamera? bicycleCamera;
    public IBicycleStatus? bicycleStatus;

    protected override void OnEnable()
    {
        var hub = Gameplay.instance;
        cyclist = hub?.Bike_InGame?.GetComponent<BicycleController>()?.biker_logic_mecanim;
        externalCharacter = hub?.Main_ThirdPerson_Biker;
        bicycleCamera ??= GetComponent<BicycleCamera>() ?? FindObjectOfType<BicycleCamera>();
        bicycleStatus ??= FindObjectOfType<IBicycleStatus>();
    }

    protected override void LateUpdate()
    {
        var cam = bicycleCamera;
        if (cam is null) return;
        var riderRoot = cyclist is not null && !cyclist.IsDestroyed ? cyclist.Transform.Root : null;
        if (externalCharacter is not null && !externalCharacter.IsDestroyed)
            cam.target = externalCharacter.ActiveInHierarchy ? externalCharacter.Transform : riderRoot ?? cam.target;
        if (bicycleStatus is { dislodged: true, Ragdoll: { } doll } && !doll.IsDestroyed
            && doll.Transform.FindDeep("mixamorig:Hips") is { } hips)
            cam.target = hips;
        else if (externalCharacter is null && riderRoot is not null)
            cam.target = riderRoot;
    }
}
