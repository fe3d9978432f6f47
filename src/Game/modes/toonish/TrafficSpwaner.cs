using System.Collections;

namespace Game.Modes.Toonish;

/// <summary>
/// One traffic lane of a cartoon level: sends a copy of one of its vehicle templates along the path
/// named like the spawner's object, the first at once and then one every <see cref="time"/> seconds,
/// until a crash clears <see cref="collisionflag"/> and hides the spawner.
/// </summary>
public sealed class TrafficSpwaner : Component
{
    /// <summary>True while traffic may spawn.</summary>
    public static bool collisionflag;
    /// <summary>Declared for scene data; never set.</summary>
    public static TrafficSpwaner? instance;

    public GameObject[] trafic = Array.Empty<GameObject>();
    /// <summary>Seconds between vehicles.</summary>
    public float time = 3f;
    /// <summary>The template index of the next vehicle.</summary>
    public int no;
    /// <summary>Always send <c>trafic[no]</c>.</summary>
    public bool selectedtype;
    public Transform? pos;

    protected override void OnEnable()
    {
        PlayerPrefs.SetInt("Load", 0);
        collisionflag = true;
        pos = Transform;
        StartCoroutine(Instanciate());
    }

    public IEnumerator Instanciate()
    {
        if (!collisionflag)
        {
            StopAllCoroutines();
            yield break;
        }
        if (PlayerPrefs.GetInt("Load") != 0)
        {
            yield return new WaitForSeconds(time);
        }
        else
        {
            yield return null;
            PlayerPrefs.SetInt("Load", 1);
        }
        // the draw leaves out the last template (a single template gives the empty range's lower bound, 0)
        if (!selectedtype) no = Rand.Range(0, trafic.Length - 1);
        var at = pos ?? Transform;
        var copy = Instantiate(trafic[no], at.Position, at.Rotation);
        var mover = copy.GetComponent<SplineMover>();
        if (mover is not null) mover.PathName = Name;
        StartCoroutine(Instanciate());
    }
}
