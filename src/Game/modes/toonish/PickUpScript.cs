using System.Collections;

namespace Game.Modes.Toonish;

/// <summary>
/// The older passenger component of the cartoon levels, for bicycles set up by hand: it reacts to the
/// same trigger volumes with the same timed steps as <see cref="PlayerManager"/>, but only moves and
/// animates the passenger. It has no crash handling, no slow zones and shows no panels.
/// </summary>
public sealed class PickUpScript : Component
{
    public GameObject? Passenger;
    public Animator? PassAnim;
    /// <summary>The passenger's seat on this bicycle.</summary>
    public Transform? PassengerPos;
    /// <summary>Where the passenger is set down.</summary>
    public Transform? DropPos;
    /// <summary>The call a "Voice" volume plays.</summary>
    public AudioSource? PassVoice;

    protected override void Awake()
    {
        if (PassAnim is null && Passenger is not null) PassAnim = Passenger.GetComponent<Animator>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        switch (other.Tag)
        {
            case "Voice":
                PassVoice?.Play();
                State("Waving");
                break;
            case "startpoint":
                PlayCoroutinue("stopcycle");
                PlayCoroutinue("Idle");
                PlayCoroutinue("Sit");
                PlayCoroutinue("panel");
                break;
            case "endpoint":
                PlayCoroutinue("Stand");
                PlayCoroutinue("Drop");
                break;
            case "safecross":
                PlayCoroutinue("Victory");
                break;
        }
    }

    public void PlayCoroutinue(string name)
    {
        switch (name)
        {
            case "stopcycle": StartCoroutine(stopcycle()); break;
            case "Idle": StartCoroutine(Idle()); break;
            case "Sit": StartCoroutine(Sit()); break;
            case "panel": StartCoroutine(panel()); break;
            case "Stand": StartCoroutine(Stand()); break;
            case "Drop": StartCoroutine(Drop()); break;
            case "Victory": StartCoroutine(Victory()); break;
        }
    }

    private void State(string state) => Toonish.ToonCharacters.SetState(PassAnim, state);

    private IEnumerator stopcycle()
    {
        yield return new WaitForSeconds(0.2f);
        GetComponent<SplineMover>()?.Pause();
        State("Walk");
    }

    private IEnumerator Idle()
    {
        yield return new WaitForSeconds(1.04f);
        State("idle");
        if (Passenger is not null && Passenger && PassengerPos is not null)
        {
            Passenger.Transform.SetParent(Transform, true);
            Passenger.Transform.SetPositionAndRotation(PassengerPos.Position, PassengerPos.Rotation);
        }
    }

    private IEnumerator Sit()
    {
        yield return new WaitForSeconds(1f);
        State("Sit");
    }

    private IEnumerator panel()
    {
        yield return new WaitForSeconds(3f);
    }

    private IEnumerator Stand()
    {
        yield return new WaitForSeconds(0.1f);
        State("Stand");
    }

    private IEnumerator Drop()
    {
        yield return new WaitForSeconds(1f);
        State("Walk");
        yield return new WaitForSeconds(1.04f);
        // set down where the drop point is, still carried by the bicycle
        if (Passenger is not null && Passenger && DropPos is not null)
            Passenger.Transform.SetPositionAndRotation(DropPos.Position, DropPos.Rotation);
        State("WavingEnd");
    }

    private IEnumerator Victory()
    {
        yield return new WaitForSeconds(0.0000001f);
        State("Victory");
        yield return new WaitForSeconds(4f);
    }
}
