namespace Game.Modes.OpenWorld;

/// <summary>
/// Puts the city's errands in place: at each delivery start a courier with the parcel (and, on the
/// first, a helper tossing parcels on the pavement), at each taxi start a passenger at the kerb, and
/// for every job its destination (a zone tagged "finish" with the receiver or the drop-off point, the
/// paths people walk off on and where the bicycle parks), switched on when the job begins. Also fits
/// each bicycle with what these scenes use: the side volumes with their paths, the seat and rack
/// points, the step-down point and the two side cameras.
/// </summary>
public static class ErrandSites
{
    /// <summary>How far right of the lane people wait: the bicycle's right side volume reaches them as it rides past.</summary>
    public const float KerbOffset = 1.7f;

    private static Vector3 Ground(Vector2 p, float y = 0f) => new(p.X, y, p.Y);

    private static Quaternion Facing(Vector2 dir) => Quat.LookRotation(new Vector3(dir.X, 0f, dir.Y), Vector3.UnitY);

    private static readonly (string shirt, string trousers)[] Clothes =
    {
        ("#E76F51", "#264653"), ("#2A9D8F", "#3D405B"), ("#F4A261", "#5E548E"), ("#8AB17D", "#6B4226"),
    };

    /// <summary>
    /// Builds the sites. <paramref name="startZones"/> holds the start zone made for each errand, in the
    /// order of <see cref="CityPlan.Errands"/>; <paramref name="zone"/> makes a zone with its beam.
    /// </summary>
    public static void Build(CityPlan city, IReadOnlyList<GameObject> startZones, Func<Transform?, Vector3, Color, string, float, GameObject> zone)
    {
        var jingle = ClipSynth.Jingle(true);
        for (int n = 0; n < city.Errands.Count; n++)
        {
            var errand = city.Errands[n];
            var start = startZones[n].GetComponent<TriggerHandler>()!;
            var (shirt, trousers) = Clothes[n % Clothes.Length];
            var drop = new GameObject($"Errand{n} drop-off");
            var finish = zone(drop.Transform, Ground(errand.Drop.Lane), Color.FromHex("#52B788"), "finish", 10f);
            var handler = finish.AddComponent<TriggerHandler>();
            var sound = finish.AddComponent<AudioSource>();
            sound.Clip = jingle;
            sound.PlayOnAwake = false;
            sound.Volume = 0.8f;
            handler.TriggerSound = sound;
            // the zone goes when the job is done; the people stay to wave
            handler.disableobjects = new GameObject?[] { finish };
            if (errand.Tag == "delivery")
            {
                var pick = new GameObject($"Errand{n} pick-up");
                var pickZone = zone(pick.Transform, Ground(errand.Pick.Lane), Color.FromHex("#FF9F1C"), "delivery", 10f);
                pickZone.AddComponent<TriggerHandler>().disableobjects = new GameObject?[] { pickZone };
                Courier(pick.Transform, errand.Pick, pickZone, Color.FromHex(shirt), Color.FromHex(trousers), n);
                if (n == 0) Thrower(pick.Transform, errand.Pick);
                pick.SetActive(false);
                Receiver(drop.Transform, errand.Drop, finish, Color.FromHex(Clothes[(n + 2) % Clothes.Length].shirt), Color.FromHex(trousers));
                start.enabledObjects = new GameObject?[] { pick, drop };
            }
            else
            {
                Passenger(errand.Pick, startZones[n], Color.FromHex(shirt), Color.FromHex(trousers), n);
                DropPoint(drop.Transform, errand.Drop, finish);
                // the pick switches the drop-off on and this zone off, as the delivery's pick-up zone goes
                start.enabledObjects = new GameObject?[] { drop };
                start.disableobjects = new GameObject?[] { startZones[n] };
            }
            drop.SetActive(false);
        }
    }

    private static GameObject WaitingPerson(string name, Transform? parent, StreetSpot spot, Color shirt, Color trousers)
    {
        var person = Townsfolk.Person(name, parent, shirt, trousers);
        person.Transform.SetPositionAndRotation(Ground(spot.Beside(KerbOffset)), Facing(-spot.Right));
        Touch(person);
        return person;
    }

    /// <summary>The volume a side of the bicycle touches, on a kinematic body so the volumes meet however the two were made.</summary>
    private static void Touch(GameObject go)
    {
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 0.9f, 0f);
        box.Size = new Vector3(0.9f, 1.8f, 0.9f);
    }

    private static void Courier(Transform parent, StreetSpot spot, GameObject pickZone, Color shirt, Color trousers, int n)
    {
        var person = WaitingPerson("Courier", parent, spot, shirt, trousers);
        var parcel = Townsfolk.Parcel("Parcel", person.Transform.Find("Body/CarryPos"));
        parcel.Transform.LocalPosition = Vector3.Zero;
        parcel.Transform.LocalRotation = Quaternion.Identity;
        // the parcel's looks: a box or a delivery bag
        var bag = new GameObject("Bag", parcel.Transform);
        Prim.Box(bag.Transform, "Bag", new Vector3(0f, 0.05f, 0f), new Vector3(0.46f, 0.4f, 0.36f), Prim.Mat(Color.FromHex("#D62828"), "Bag"));
        var box = parcel.Transform.Find("Box")!.GameObject;
        // the looks travel with the parcel, so the confetti goes off where it is set down
        var looks = parcel.AddComponent<SelectPassScript>();
        looks.DeliveryObj = new GameObject?[] { box, bag };
        looks.SelectDelivery(n % 2);
        looks.Particles = Confetti(parcel.Transform, 0.3f);
        var pick = person.AddComponent<DeliveryPickManager>();
        pick.CheckPoint = pickZone;
        pick.CarryMall = parcel;
    }

    private static void Thrower(Transform parent, StreetSpot spot)
    {
        var from = new GameObject("ThrowFrom", parent);
        from.Transform.SetPositionAndRotation(Ground(spot.Beside(9f, 6f), 1.2f), Facing(spot.Direction));
        var thrown = Townsfolk.Parcel("Thrown parcel", parent);
        thrown.Transform.Position = from.Transform.Position;
        var body = thrown.AddComponent<Rigidbody>();
        body.Mass = 2f;
        var shape = thrown.AddComponent<BoxCollider>();
        shape.Size = new Vector3(0.42f, 0.3f, 0.32f);
        var demo = from.AddComponent<ThrowingTutorial>();
        demo.startPoint = from.Transform;
        demo.objectToThrow = thrown;
        demo.throwForce = 9f;
        demo.throwUpwardForce = 7f;
    }

    private static void Receiver(Transform parent, StreetSpot spot, GameObject finish, Color shirt, Color trousers)
    {
        var person = WaitingPerson("Receiver", parent, spot, shirt, trousers);
        var drop = person.AddComponent<DeliveryDropManager>();
        var stand = new GameObject("ReceiverStand", parent);
        stand.Transform.SetPositionAndRotation(person.Transform.Position, person.Transform.Rotation);
        var standAnim = stand.AddComponent<Animator>();
        standAnim.Controller = Townsfolk.Controller;
        standAnim.Enabled = false;
        drop.TargetStartPos = stand.Transform;
        drop.CarryPos = person.Transform.Find("Body/CarryPos");
        drop.LeftDropPath = Path(parent, "LeftDropPath", spot.Beside(1.0f), spot.Beside(3.5f, 1.5f), spot.Beside(7f, 2.5f));
        drop.RightDropPath = drop.LeftDropPath;
        var set = new GameObject("CarryDropPos", parent);
        set.Transform.SetPositionAndRotation(Ground(spot.Beside(7.6f, 2.5f), 0.15f), Facing(spot.Direction));
        drop.CarryDropPos = set.Transform;
        drop.CycleRightPos = Node(parent, "CycleRightPos", spot.Lane, spot.Direction);
        drop.CycleLeftPos = Node(parent, "CycleLeftPos", spot.Beside(2f * KerbOffset), -spot.Direction);
        drop.CheckPoint = finish;
    }

    private static void Passenger(StreetSpot spot, GameObject startZone, Color shirt, Color trousers, int n)
    {
        var person = WaitingPerson("Passenger" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), null, spot, shirt, trousers);
        // hats to tell the passengers apart
        var head = person.Transform.Find("Body/Head")!;
        var cap = Prim.Box(head, "Cap", new Vector3(0f, 0.25f, 0.04f), new Vector3(0.27f, 0.06f, 0.32f), Prim.Mat(Color.FromHex("#1D3557"), "Cap"));
        var hat = Prim.Part(head, "Hat", Prim.Cylinder, Prim.Mat(Color.FromHex("#6D4C41"), "Hat"), new Vector3(0f, 0.3f, 0f), null, new Vector3(0.3f, 0.14f, 0.3f));
        hat.SetActive(n % 2 == 1);
        cap.SetActive(n % 2 == 0);
        // the passenger's look is the figure itself: shown while waiting and riding, gone a while after the drop-off
        var looks = person.AddComponent<SelectPassScript>();
        looks.Passenger = new GameObject?[] { person.Transform.Find("Body")!.GameObject };
        looks.SelectPassenger(0);
        looks.Particles = Confetti(person.Transform, 2.1f);
        person.AddComponent<PassengerPickManager>().CheckPoint = startZone;
    }

    /// <summary>A burst of confetti, shot upwards from <paramref name="height"/> above the object when it is shown.</summary>
    private static GameObject Confetti(Transform parent, float height)
    {
        var go = new GameObject("Particles", parent);
        go.Transform.LocalPosition = new Vector3(0f, height, 0f);
        go.Transform.LocalRotation = Quat.Euler(-90f, 0f, 0f);   // the cone's axis up
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.Loop = false;
        ps.Main.Duration = 0.8f;
        ps.Main.PlayOnAwake = true;
        ps.Main.StartLifetime = new FloatRange(1.8f, 2.8f);
        ps.Main.StartSpeed = new FloatRange(3.5f, 6.5f);
        ps.Main.StartSize = new FloatRange(0.07f, 0.14f);
        ps.Main.StartColor = new ColorRange(Color.FromHex("#FFD166"), Color.FromHex("#EF476F"));
        ps.Main.GravityModifier = 0.4f;
        ps.Main.Drag = 0.8f;
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.Bursts.Add(new ParticleBurst { Time = 0f, Count = 90 });
        ps.Emission.Bursts.Add(new ParticleBurst { Time = 0.35f, Count = 60 });
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        ps.Shape.Angle = 40f;
        ps.Shape.Radius = 0.4f;
        ps.Renderer.RenderMode = ParticleRenderMode.Cube;
        go.SetActive(false);
        return go;
    }

    private static void DropPoint(Transform parent, StreetSpot spot, GameObject finish)
    {
        var point = new GameObject("DropPoint", parent);
        point.Transform.SetPositionAndRotation(Ground(spot.Beside(KerbOffset)), Facing(-spot.Right));
        Touch(point);
        var drop = point.AddComponent<PassengerDropManager>();
        drop.TriggerHandle = finish.GetComponent<TriggerHandler>();
        drop.CheckPoint = finish;
        drop.RightDropPath = Path(parent, "RightDropPath", spot.Beside(1.0f, -0.4f), spot.Beside(4f, 1f), spot.Beside(7.5f, 3f));
        drop.LeftDropPath = Path(parent, "LeftDropPath", spot.Beside(-1.0f, -0.4f), spot.Beside(0f, -2.5f), spot.Beside(4f, -3f), spot.Beside(7.5f, -4f));
        drop.CycleRightPos = Node(parent, "CycleRightPos", spot.Lane, spot.Direction);
        drop.CycleLeftPos = Node(parent, "CycleLeftPos", spot.Lane, -spot.Direction);
    }

    private static Transform Node(Transform parent, string name, Vector2 at, Vector2 facing)
    {
        var go = new GameObject(name, parent);
        go.Transform.SetPositionAndRotation(Ground(at), Facing(facing));
        return go.Transform;
    }

    private static SplinePath Path(Transform parent, string name, params Vector2[] points)
    {
        var go = new GameObject(name, parent);
        var path = go.AddComponent<SplinePath>();
        path.SetPoints(points.Select(p => Ground(p)));
        return path;
    }

    /// <summary>Fits a bicycle with the side volumes and their paths, the rack and seat points, the step-down point and the side cameras.</summary>
    public static void Fit(BikeTriggerController trigger, GameObject bike, int cullingMask)
    {
        var t = bike.Transform;
        trigger.LeftPath = Side(t, "LeftPath", -1f);
        trigger.RightPath = Side(t, "RightPath", 1f);
        trigger.MallPos = Prim.Node(t, "MallPos", new Vector3(0f, 0.84f, -0.45f));
        trigger.PickPos = Prim.Node(t, "PickPos", new Vector3(0f, 0f, -0.5f));
        trigger.DropPos = Prim.Node(t, "DropPos", new Vector3(0.95f, 0f, -0.5f), Quat.Euler(0f, 90f, 0f));
        trigger.LeftCamera = SideCamera(t, "LeftCamera", -1f, cullingMask);
        trigger.RightCamera = SideCamera(t, "RightCamera", 1f, cullingMask);
    }

    /// <summary>A side volume of the bicycle (tagged and named after its side) carrying the path a person walks to the bicycle on.</summary>
    private static SplinePath Side(Transform bike, string name, float side)
    {
        var go = new GameObject(name, bike) { Tag = name, Layer = bike.GameObject.Layer };
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(side * 1.3f, 0.9f, -0.1f);
        box.Size = new Vector3(1.6f, 1.6f, 1.6f);
        var path = go.AddComponent<SplinePath>();
        path.SetPoints(new[]
        {
            new Vector3(side * 1.9f, 0f, 0.5f), new Vector3(side * 1.3f, 0f, 0.1f), new Vector3(side * 0.65f, 0f, -0.35f),
        });
        return path;
    }

    private static GameObject SideCamera(Transform bike, string name, float side, int cullingMask)
    {
        var go = new GameObject(name, bike);
        // out to the side and behind, high enough to see the bicycle and the walk to and from it
        var at = new Vector3(side * 5.5f, 3.4f, -4.8f);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = Quat.LookRotation(new Vector3(side * 2.6f, 0.6f, 1.2f) - at, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.CullingMask = cullingMask;
        cam.FieldOfView = 50f;
        cam.FarClipPlane = 480f;
        go.SetActive(false);
        return go;
    }
}
