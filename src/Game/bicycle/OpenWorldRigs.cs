namespace Game;

/// <summary>
/// The open world's player rigs: one jointed bicycle per shop bicycle, in shop order, each with its
/// follow camera and rider, and the rig hub that picks the one to ride.
/// </summary>
public static class OpenWorldRigs
{
    /// <summary>The shop's bicycles in shop order (index = "BicycleNum").</summary>
    public static IReadOnlyList<(string Name, FrameStyle Style, Color Color, int Price)> Bicycles => MainMenuScene.Bicycles;

    /// <summary>
    /// Builds the rig hub <see cref="Gameplay"/> with one jointed rig per shop bicycle (shop order),
    /// their follow cameras and rider models, placed at <paramref name="start"/> (a ground point) facing
    /// <paramref name="heading"/> degrees, each with its trigger controller, and the crash effect with its
    /// notice. The hub activates the rig chosen by "BicycleNum" when
    /// "OpenWorldMode" is 1 (rig 0 otherwise). Returns the hub.
    /// </summary>
    public static Gameplay Build(Scene scene, Vector3 start, float heading)
    {
        if (GameObject.Find(controlHub.ObjectName) is null)
        {
            var scenario = new GameObject(controlHub.ObjectName);
            scenario.AddComponent<controlHub>();
        }
        var list = Bicycles;
        var rigs = new GameObject?[list.Count];
        var cams = new GameObject?[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var (name, style, colour, _) = list[i];
            var parts = JointedBicycleRig.Build(name, style, colour, start, heading);
            // turns knocks on buildings and cars into crashes, and keeps the checkpoint pose
            parts.Bike.AddComponent<BikeTriggerController>();
            parts.Bike.SetActive(false);
            rigs[i] = parts.Bike;
            cams[i] = parts.CameraObject;
        }
        var hub = new GameObject("Gameplay").AddComponent<Gameplay>();
        hub.GameObject.AddComponent<JointedPhysicsSettings>();
        hub.Bicycle_Game = rigs;
        hub.Camera_Main = cams;
        hub.ThirdPerson_Biker = rigs.Select(r => r?.GetComponentInChildren<WalkingRider>(includeInactive: true)?.GameObject).ToArray();
        hub.ActivateFirstRig = true;
        CycleCrashEffect.AddToJointedRigs();
        MountButton();
        return hub;
    }

    /// <summary>The get-off / get-on button ("OnBikeEnter"), shown while it would count; the G key does the same.</summary>
    private static void MountButton()
    {
        var canvas = Theme.Canvas("MountCanvas", 11);
        var button = Theme.Button(canvas.Transform, "OnBikeEnter", "GET OFF", () => MountRequest.Ask(), ButtonStyle.Primary, SpriteShape.ArrowUp);
        button.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 120f), new Vector2(260f, 72f));
        var request = canvas.GameObject.AddComponent<MountRequest>();
        request.button = button.GameObject;
        request.label = button.GetComponentInChildren<Text>();
        button.GameObject.SetActive(false);
    }
}
